/*
 * Creates the more-games panel either in Awake or, when the delay setting is on, at the end of the
 * frame in which Start runs. With normalSound set, it also subscribes to the panel's show and hide
 * events and swaps listeners on each: the scene's listener goes off while its own is on, and back
 * again on hiding.
 */
using System.Collections;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Services;

/// <summary>Creates the more-games panel and lends it an audio listener while the scene cameras are off.</summary>
public sealed class MoreGamePanelLoader : Component
{
    public Listener? gameListener;
    public Listener? moreGamesListener;

    /// <summary>The panel this loader made.</summary>
    public GameObject? Panel { get; private set; }

    protected override void Awake()
    {
        // Must come first, as the delay flag read next, and again in Start, decides which of the
        // two creates the panel.
        MoreGamesSettings.LoadSettings();
        if (!MoreGamesSettings.panelLoaderDelay) CreatePanel();
    }

    protected override void Start()
    {
        if (MoreGamesSettings.panelLoaderDelay) StartCoroutine(CreateAtEndOfFrame());
    }

    private IEnumerator CreateAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        CreatePanel();
    }

    private void CreatePanel()
    {
        MoreGamesPanelTemplate.EnsureRegistered();
        var panel = Templates.Instantiate(MoreGamesPanelTemplate.Name);
        if (panel is null) return;
        panel.Transform.SetPositionAndRotation(Vector3.Zero, Transform.Rotation);
        int paren = panel.Name.IndexOf('(');
        // Cuts the name at its first parenthesis, so "Panel(Clone)" would become "Panel".
        if (paren >= 0) panel.Name = panel.Name[..paren];
        Panel = panel;
        if (!MoreGamesSettings.normalSound) return;
        var controller = panel.GetComponent<MoreGamesPanelController>();
        if (controller is null) return;
        controller.showPanelEvent += ShowPanel;
        controller.hidePanelEvent += HidePanel;
        if (moreGamesListener is null)
        {
            moreGamesListener = GameObject.AddComponent<Listener>();
            moreGamesListener.Enabled = false;
        }
    }

    private void ShowPanel()
    {
        // Looked up afresh on each show, inactive objects included; its own listener is skipped,
        // or it could be swapped with itself.
        gameListener = FindObjectsOfType<Listener>(includeInactive: true).FirstOrDefault(l => l != moreGamesListener);
        if (gameListener is not null) SwapAudioListener(true);
    }

    private void HidePanel()
    {
        // The scene's listener may have been destroyed while the panel was open.
        if (gameListener.Alive()) SwapAudioListener(false);
    }

    private void SwapAudioListener(bool moreGamesListenerActive)
    {
        // Moves this object to the scene listener's position, so a listener added to it hears from
        // the same place.
        if (moreGamesListenerActive) Transform.Position = gameListener!.Transform.Position;
        if (moreGamesListener is not null) moreGamesListener.Enabled = moreGamesListenerActive;
        var listenerObject = gameListener!.GameObject;
        bool wasInactive = !listenerObject.ActiveSelf;
        // An inactive object is switched on just while Enabled changes, then returned to its
        // earlier state.
        if (wasInactive) listenerObject.SetActive(true);
        gameListener.Enabled = !moreGamesListenerActive;
        if (wasInactive) listenerObject.SetActive(false);
    }
}
