using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui;

/// <summary>The look of the pages: palette and the builders of panels, buttons and labels.</summary>
public static class cPageStyle
{
    public static readonly Color Ink = Color.FromHex("#3D2B1F");
    public static readonly Color Cream = Color.FromHex("#FFF8EE");
    public static readonly Color Orange = Color.FromHex("#F4A259");
    public static readonly Color OrangeDark = Color.FromHex("#D9823B");
    public static readonly Color Grass = Color.FromHex("#7CC77A");
    public static readonly Color GrassDark = Color.FromHex("#5AA858");
    public static readonly Color GreyBlue = Color.FromHex("#B8C4CF");
    public static readonly Color GreyBlueDark = Color.FromHex("#93A2B0");
    public static readonly Color SkyTop = Color.FromHex("#8FD3F4");
    public static readonly Color SkyBottom = Color.FromHex("#FFE3C7");
    public static readonly Color Outline = Color.FromHex("#E6D3BC");

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public enum eButtonLook
    {
        PRIMARY,
        SECONDARY,
        SWITCH,
        CHOICE,
    }

    public static UILabel Label(GameObject parent, string name, string term, float size, Color color, Vector2 position, Vector2 box, Vector2? anchor = null)
    {
        var rt = UIFactory.CreateElement(parent, name, anchor ?? Centre, box, position);
        var label = rt.AddLabel(string.Empty, size, color);
        label.RaycastTarget = false;
        label.AutoSize = true;
        label.MaxFontSize = size;
        label.MinFontSize = MathF.Min(size, 28f);
        if (term.Length > 0)
        {
            rt.GameObject.AddComponent<cLocalize>().m_Term = term;
        }

        return label;
    }

    /// <summary>A rounded cream panel with a soft outline and a shadow below; its children sit on it.</summary>
    public static RectTransform Panel(GameObject content, Vector2 size, Vector2 position)
    {
        var panel = UIFactory.CreateElement(content, "Panel", Centre, size, position);
        var shadow = UIFactory.CreateStretched(panel.GameObject, "Shadow", 0f, -18f, 0f, 18f).AddImage(Ink.WithAlpha(0.18f), 64f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(panel.GameObject, "Face").AddImage(Cream, 64f);
        face.OutlineWidth = 6f;
        face.OutlineColor = Outline;
        return panel;
    }

    /// <summary>A chunky button with a darker base below its face; the face carries the command.</summary>
    public static cButton Button(GameObject parent, string name, string term, cButton.eButton command, Vector2 size, Vector2 position, eButtonLook look = eButtonLook.PRIMARY, bool bBackKey = false, Vector2? anchor = null)
    {
        var (face, baseColor, text) = look switch
        {
            eButtonLook.SECONDARY => (GreyBlue, GreyBlueDark, Ink),
            eButtonLook.SWITCH => (Grass, GrassDark, Color.White),
            eButtonLook.CHOICE => (Cream, Outline, Ink),
            _ => (Orange, OrangeDark, Color.White),
        };
        var holder = UIFactory.CreateElement(parent, name, anchor ?? Centre, size, position);
        var under = UIFactory.CreateStretched(holder.GameObject, "Base", 0f, -12f, 0f, 12f).AddImage(baseColor, size.Y * 0.5f);
        under.RaycastTarget = false;
        var faceRect = UIFactory.CreateStretched(holder.GameObject, "Face");
        var image = faceRect.AddImage(face, size.Y * 0.5f);
        if (look == eButtonLook.CHOICE)
        {
            image.OutlineWidth = 5f;
            image.OutlineColor = Outline;
        }

        var button = faceRect.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.DisabledColor = Color.White;
        button.HighlightedColor = new Color(1f, 0.97f, 0.93f);
        button.PressedColor = new Color(0.88f, 0.86f, 0.84f);
        var label = Label(faceRect.GameObject, "Label", term, size.Y * (look == eButtonLook.SWITCH ? 0.5f : 0.42f), text, Vector2.Zero, new Vector2(size.X - 48f, size.Y - 16f));
        if (look == eButtonLook.PRIMARY)
        {
            label.ShadowOffset = new Vector2(0f, -4f);
            label.ShadowColor = OrangeDark.WithAlpha(0.8f);
        }

        var cmd = faceRect.GameObject.AddComponent<cButton>();
        cmd.m_Button = command;
        cmd.m_RespondToBackButton = bBackKey;
        cmd.m_bAccessButtonGlobally = true;
        return cmd;
    }
}

/// <summary>A rectangle filled with a vertical gradient (the sky behind full-screen pages).</summary>
public class cGradientImage : UIGraphic
{
    public Color m_Top = cPageStyle.SkyTop;
    public Color m_Bottom = cPageStyle.SkyBottom;

    protected override void DrawGraphic(in UIDrawContext dc) =>
        dc.Render.FillGradientRect(dc.PixelRect, Multiply(m_Bottom, dc.GroupAlpha), Multiply(m_Top, dc.GroupAlpha));
}
