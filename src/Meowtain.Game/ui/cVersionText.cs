using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;

namespace Meowtain.Game.ui;

/// <summary>Shows the app's version text (as the framework read it) each time its page shows.</summary>
public sealed class cVersionText : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<UILabel>() is { } label)
        {
            label.Text = Main.LuxApp.m_BundleVersion ?? string.Empty;
        }
    }
}
