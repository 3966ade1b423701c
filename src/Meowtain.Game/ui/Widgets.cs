using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;

namespace Meowtain.Game.ui;

/// <summary>The tag of a slider that its page collects like its buttons.</summary>
public class cSlider : Component
{
    public enum eSlider
    {
        NOT_SET = 0,
        GRAPHICS_QUALITY = 1,
        COUNT = 2,
    }

    public eSlider m_Slider;
    public bool m_bAccessSliderGlobally;
    public UISlider? m_SliderComponent;

    protected override void Awake()
    {
        m_SliderComponent ??= GetComponent<UISlider>();
        m_SliderComponent?.OnValueChanged.AddListener(SliderValueChanged);
    }

    protected override void OnEnable()
    {
        if (m_Slider == eSlider.GRAPHICS_QUALITY && Main.QualityManager is { } quality)
        {
            (m_SliderComponent ??= GetComponent<UISlider>())?.SetValueWithoutNotify((float)quality.m_CurrentQuality);
        }
    }

    public void SetInteractable(bool bInteractable)
    {
        m_SliderComponent ??= GetComponent<UISlider>();
        if (m_SliderComponent is not null)
        {
            m_SliderComponent.Interactable = bInteractable;
        }
    }

    public void SliderValueChanged(float value) => _ = value;
}

/// <summary>An invisible touch area: it draws nothing but still takes touches.</summary>
public class cNonDrawingGraphic : UIGraphic
{
    protected override void DrawGraphic(in UIDrawContext dc)
    {
    }
}

/// <summary>Gives every vertex of an image its position normalised to 0..1 over the whole image.</summary>
public static class cNormalisedImage
{
    /// <summary>The second texture coordinate of each vertex; an axis without extent gives 0.</summary>
    public static Vector2[] Normalise(IReadOnlyList<Vector2> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Count == 0)
        {
            return [];
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }

        var size = max - min;
        var result = new Vector2[vertices.Count];
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            result[i] = new Vector2(size.X > 0f ? (v.X - min.X) / size.X : 0f, size.Y > 0f ? (v.Y - min.Y) / size.Y : 0f);
        }

        return result;
    }
}

/// <summary>Removes its object at creation on the builds it is marked for (this is the Android store build).</summary>
public class cDisableOnDevice : Component
{
    public bool m_DisableOnAndroid;
    public bool m_DisableOniOS;
    public bool m_DisableOnStoreBuild;

    protected override void Awake()
    {
        if (m_DisableOnAndroid || m_DisableOnStoreBuild)
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>Removes its object at creation when the game service it needs is not there.</summary>
public class cDisableWithoutNativeSocial : Component
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Func<string?> CurrentAgent = RegisteredAgent;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>The name of the registered social adapter, or null while only the null agent exists.</summary>
    public static Func<string?> CurrentAgent { get => PerGame.CurrentAgent; set => PerGame.CurrentAgent = value; }

    /// <summary>The class name of the platform adapter that has registered as the social agent; null before one has.</summary>
    public static string? RegisteredAgent() => social.cNativeSocial.AgentSet ? social.cNativeSocial.Agent.GetType().Name : null;

    public bool m_DisableWithoutAny;
    public bool m_DisableWithoutGameCenter;
    public bool m_DisableWithoutGooglePlay;
    public bool m_DisableWithoutAmazonGames;

    protected override void Awake()
    {
        if (ShouldDisable(PerGame.CurrentAgent()))
        {
            GameObject.SetActive(false);
        }
    }

    public bool ShouldDisable(string? agent)
    {
        if (agent is null)
        {
            return m_DisableWithoutAny || m_DisableWithoutGameCenter || m_DisableWithoutGooglePlay || m_DisableWithoutAmazonGames;
        }

        return (m_DisableWithoutGameCenter && agent != "cGameCenterManager")
            || (m_DisableWithoutGooglePlay && agent != "cGoogleServicesManager")
            || (m_DisableWithoutAmazonGames && agent != "cGameCircleManager");
    }
}

/// <summary>A number label that counts to a target over 1/1.5 s of game time, easing in and out.</summary>
public class cTicker : Component, IAwake
{
    public UILabel? m_Text;
    public int m_StartValue;
    public int m_CurrentValue;
    public int m_TargetValue;
    public float m_fTimer;

    /// <summary>The sound played while counting (NOT_SET: none).</summary>
    public cAudioManager.eSound m_Audio = cAudioManager.eSound.NOT_SET;

    public void OnAwake() => m_Text = GetComponent<UILabel>();

    public void SetTarget(int target)
    {
        m_TargetValue = target;
        m_StartValue = m_CurrentValue;
        if (target == m_CurrentValue)
        {
            return;
        }

        m_fTimer = 1f;
        if (m_Audio != cAudioManager.eSound.NOT_SET)
        {
            Main.AudioManager.TryPlaySound(m_Audio);
        }
    }

    public void SetValue(int value)
    {
        m_CurrentValue = value;
        if (m_Text is not null)
        {
            m_Text.Text = value.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the count by a frame of game time.</summary>
    public void Step(float deltaTime)
    {
        if (m_fTimer <= 0f)
        {
            return;
        }

        m_fTimer = MathF.Max(m_fTimer - (1.5f * deltaTime), 0f);
        var t = 1f - m_fTimer;
        var k = t * t * (3f - (2f * t));
        SetValue((int)(m_StartValue + ((m_TargetValue - m_StartValue) * k)));
        if (m_fTimer <= 0f && m_Audio != cAudioManager.eSound.NOT_SET)
        {
            Main.AudioManager.StopSound(m_Audio, true);
        }
    }
}

/// <summary>
/// An on/off switch: a button whose face reads as "on" (green, knob on the right) and an "off"
/// cover (grey, knob on the left) over the same face, shown while the option is off. The page
/// that owns the switch shows and hides the cover from the setting it stands for.
/// </summary>
public static class cSwitch
{
    /// <summary>Builds the switch; the cover is returned hidden (the page's refresh sets it).</summary>
    public static (cButton Button, GameObject OffCover) Create(GameObject parent, string name, cButton.eButton command, Vector2 size, Vector2 position)
    {
        var button = cPageStyle.Button(parent, name, "UI/General/On", command, size, position, cPageStyle.eButtonLook.SWITCH);
        var face = button.GameObject;
        var onLabel = face.GetComponentInChildren<UILabel>(includeInactive: true)!;
        onLabel.RectTransform!.AnchoredPosition = new Vector2(-size.Y * 0.42f, 0f);
        onLabel.RectTransform.SizeDelta = new Vector2(size.X - size.Y - 24f, size.Y - 16f);
        Knob(face, size, right: true);

        // The cover draws over the face and its green base but lets the press through to the face.
        var cover = UIFactory.CreateStretched(face, "Off");
        var greyBase = UIFactory.CreateStretched(cover.GameObject, "Base", 0f, -12f, 0f, 12f).AddImage(cPalette.GreyBlueDark, size.Y * 0.5f);
        greyBase.RaycastTarget = false;
        var grey = UIFactory.CreateStretched(cover.GameObject, "Face").AddImage(cPalette.GreyBlue, size.Y * 0.5f);
        grey.RaycastTarget = false;
        var offLabel = cPageStyle.Label(cover.GameObject, "Label", "UI/General/Off", size.Y * 0.5f, cPalette.Ink, new Vector2(size.Y * 0.42f, 0f), new Vector2(size.X - size.Y - 24f, size.Y - 16f));
        offLabel.RaycastTarget = false;
        Knob(cover.GameObject, size, right: false);
        cover.GameObject.SetActive(false);
        return (button, cover.GameObject);
    }

    private static void Knob(GameObject face, Vector2 size, bool right)
    {
        var d = size.Y - 20f;
        var x = ((size.X - size.Y) * 0.5f) * (right ? 1f : -1f);
        var knob = UIFactory.CreateElement(face, "Knob", new Vector2(0.5f, 0.5f), new Vector2(d, d), new Vector2(x, 0f)).AddImage(cPalette.Cream, d * 0.5f);
        knob.RaycastTarget = false;
        knob.OutlineWidth = 4f;
        knob.OutlineColor = cPalette.Outline;
    }
}
