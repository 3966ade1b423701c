/*
 * Switches a page between two layouts on the m_ShowMissions tweakable: one component toggles two
 * groups of objects, the other moves a RectTransform between two placements. Both read the flag in
 * OnEnable, so a changed flag shows the next time the component is enabled. Without a
 * TweakablesManager the flag counts as false.
 */
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;

namespace Meowtain.Game.gameplay.goals;

/// <summary>Switches a page's objects for the layout with or without the missions entry.</summary>
public class cAB2Activation : Component
{
    public GameObject[] deactivate = [];
    public GameObject[] activate = [];

    protected override void OnEnable()
    {
        var show = Main.Registry.TweakablesManager?.m_ShowMissions ?? false;
        foreach (var o in deactivate)
        {
            o.SetActive(!show);
        }

        foreach (var o in activate)
        {
            o.SetActive(show);
        }
    }
}

/// <summary>Moves a page element to its place in the layout with the missions entry, and back without it.</summary>
public class cAB2Displacement : Component
{
    public Vector3 testAnchoredPosition;
    public Vector2 testAnchorMin;
    public Vector2 testAnchorMax;

    private Vector2 _savedAnchoredPosition;
    private Vector2 _savedAnchorMin;
    private Vector2 _savedAnchorMax;
    private RectTransform? m_Rect;

    protected override void Awake()
    {
        m_Rect = GetComponent<RectTransform>();
        if (m_Rect is { } rt)
        {
            // These must be read before OnEnable first writes to the rect, or going back would
            // restore the test placement instead of the page's own.
            _savedAnchoredPosition = rt.AnchoredPosition;
            _savedAnchorMin = rt.AnchorMin;
            _savedAnchorMax = rt.AnchorMax;
        }
    }

    protected override void OnEnable()
    {
        if (m_Rect is not { } rt)
        {
            return;
        }

        if (Main.Registry.TweakablesManager?.m_ShowMissions ?? false)
        {
            rt.AnchorMin = testAnchorMin;
            rt.AnchorMax = testAnchorMax;
            // AnchoredPosition has two dimensions, so the Z of testAnchoredPosition is dropped.
            rt.AnchoredPosition = new Vector2(testAnchoredPosition.X, testAnchoredPosition.Y);
        }
        else
        {
            rt.AnchorMin = _savedAnchorMin;
            rt.AnchorMax = _savedAnchorMax;
            rt.AnchoredPosition = _savedAnchoredPosition;
        }
    }
}
