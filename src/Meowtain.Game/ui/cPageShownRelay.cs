using Meowtain.Engine.Scenes;

namespace Meowtain.Game.ui;

/// <summary>
/// Sits on a page's content and tells the page's script when the content is shown and hidden: the
/// script lives on the page root, which stays active while the page comes and goes. Scripts with
/// per-frame work switch their per-frame calls on and off from here, so a hidden page costs nothing.
/// </summary>
public class cPageShownRelay : Component
{
    public Action? m_OnShown;
    public Action? m_OnHidden;

    protected override void OnEnable() => m_OnShown?.Invoke();

    protected override void OnDisable() => m_OnHidden?.Invoke();

    /// <summary>
    /// The relay on the content of the page whose root <paramref name="script"/> sits on (the root's
    /// first child), added when the page has none; null for a script that is not on a page root.
    /// </summary>
    public static cPageShownRelay? OfPage(Component script)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (script.GetComponent<cPage>() is null || script.Transform.ChildCount == 0)
        {
            return null;
        }

        var content = script.Transform.Children[0].GameObject;
        return content.GetComponent<cPageShownRelay>() ?? content.AddComponent<cPageShownRelay>();
    }

    /// <summary>Whether the relay's content shows now.</summary>
    public bool Shows => GameObject.ActiveInHierarchy;
}
