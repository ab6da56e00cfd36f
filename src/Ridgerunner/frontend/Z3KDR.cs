namespace Ridgerunner.Frontend;

/// <summary>The daily reward. Its <see cref="ignoreEscape"/> flag is raised by every popup while it is shown.</summary>
public partial class Z3KDR : Component
{
    /// <summary>A popup or modal panel is shown: the menu shell and the race ignore the back key.</summary>
    public static bool ignoreEscape;

    static Z3KDR()
    {
        EngineLoop.Resetting += () => ignoreEscape = false;
    }
}
