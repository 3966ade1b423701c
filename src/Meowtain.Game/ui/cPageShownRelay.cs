using Meowtain.Engine.Scenes;

namespace Meowtain.Game.ui;

/// <summary>
/// Sits on a page's content and tells the page's script when the content is shown and hidden: the
/// script lives on the page root, which stays active while the page comes and goes.
/// </summary>
public class cPageShownRelay : Component
{
    public Action? m_OnShown;
    public Action? m_OnHidden;

    protected override void OnEnable() => m_OnShown?.Invoke();

    protected override void OnDisable() => m_OnHidden?.Invoke();
}
