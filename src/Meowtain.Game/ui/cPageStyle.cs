using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui;

/// <summary>The look of the pages: the builders of panels, buttons and labels, in the colours of <see cref="cPalette"/>.</summary>
public static class cPageStyle
{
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
        var shadow = UIFactory.CreateStretched(panel.GameObject, "Shadow", 0f, -18f, 0f, 18f).AddImage(PanelShadow, 64f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(panel.GameObject, "Face").AddImage(Cream, 64f);
        face.OutlineWidth = 6f;
        face.OutlineColor = Outline;
        return panel;
    }

    /// <summary>A chunky button with a darker base below its face; the face carries the command.</summary>
    public static cButton Button(GameObject parent, string name, string term, cButton.eButton command, Vector2 size, Vector2 position, eButtonLook look = eButtonLook.PRIMARY, bool bBackKey = false, Vector2? anchor = null)
    {
        var face = ButtonFace(parent, name, term, size, position, look, anchor);
        var cmd = face.AddComponent<cButton>();
        cmd.m_Button = command;
        cmd.m_RespondToBackButton = bBackKey;
        cmd.m_bAccessButtonGlobally = true;
        return cmd;
    }

    /// <summary>
    /// A button of the same look whose press asks for a rewarded video through the offer's
    /// controller (the offers that have no command of their own).
    /// </summary>
    public static cVideoOfferButton VideoOfferButton(GameObject parent, string name, string term, ads.cVideoAdController offer, Vector2 size, Vector2 position, eButtonLook look = eButtonLook.CHOICE)
    {
        var press = ButtonFace(parent, name, term, size, position, look, null).AddComponent<cVideoOfferButton>();
        press.m_Offer = offer;
        return press;
    }

    /// <summary>A button's holder with its base and its face; the face (returned) carries the UI button.</summary>
    private static GameObject ButtonFace(GameObject parent, string name, string term, Vector2 size, Vector2 position, eButtonLook look, Vector2? anchor)
    {
        var (face, baseColor, text) = look switch
        {
            eButtonLook.SECONDARY => (GreyBlue, GreyBlueDark, Ink),
            // Dark ink on the bright faces: white on orange or grass reads at barely 2:1.
            eButtonLook.SWITCH => (Grass, GrassDark, Ink),
            eButtonLook.CHOICE => (Cream, Outline, Ink),
            _ => (Orange, OrangeDark, Ink),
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
        button.HighlightedColor = ButtonHighlighted;
        button.PressedColor = ButtonPressed;
        Label(faceRect.GameObject, "Label", term, size.Y * (look == eButtonLook.SWITCH ? 0.5f : 0.42f), text, Vector2.Zero, new Vector2(size.X - 48f, size.Y - 16f));
        return faceRect.GameObject;
    }
}

/// <summary>A rectangle filled with a vertical gradient (the sky behind full-screen pages).</summary>
public class cGradientImage : UIGraphic
{
    public Color m_Top = cPalette.SkyTop;
    public Color m_Bottom = cPalette.SkyBottom;

    protected override void DrawGraphic(in UIDrawContext dc) =>
        dc.Render.FillGradientRect(dc.PixelRect, Multiply(m_Bottom, dc.GroupAlpha), Multiply(m_Top, dc.GroupAlpha));
}
