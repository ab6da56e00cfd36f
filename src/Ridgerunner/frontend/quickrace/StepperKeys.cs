using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Left and right on a focused stepper row step its value (the row's arrow buttons do the same with the mouse);
/// up and down still move the focus between rows.
/// </summary>
public sealed class StepperKeys : Component, IMoveHandler
{
    public Action<int>? Step;

    public bool OnMove(MoveDirection direction)
    {
        if (Step is null) return false;
        switch (direction)
        {
            case MoveDirection.Left: Step(-1); return true;
            case MoveDirection.Right: Step(1); return true;
            default: return false;
        }
    }
}
