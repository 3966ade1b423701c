using Meowtain.Engine.Scenes;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// Puts a skin on a shape's look: the cat renderer (or checkpoint bar renderer) on the same object
/// takes the skin's colours and pattern, and the skin's challenge colour is kept here.
/// </summary>
public sealed class cShapeTheme : Component
{
    public cCatRenderer? m_BodyRenderer;
    public cCheckpointBarRenderer? m_BarRenderer;
    public eStackableColor m_ChallengeColour = eStackableColor.NONE;
    public bool m_bInitialised;

    /// <summary>
    /// Builds the visible part of a stackable under <paramref name="parent"/>: a child object with the
    /// shape's renderer and its skin component. Returns the skin component.
    /// </summary>
    public static cShapeTheme CreateLook(GameObject parent, cShapeDefinition shape, int sortingOrder = 0)
    {
        var look = parent.CreateChild("Rendering");
        if (shape.IsCheckpointBar)
        {
            look.AddComponent<cCheckpointBarRenderer>().SortingOrder = sortingOrder;
            cCheckpointShimmer.Add(look, sortingOrder + 1);
        }
        else
        {
            var renderer = look.AddComponent<cCatRenderer>();
            renderer.Shape = shape;
            renderer.SortingOrder = sortingOrder;
        }

        var theme = look.AddComponent<cShapeTheme>();
        theme.Init();
        return theme;
    }

    protected override void Awake() => Init();

    /// <summary>Finds the renderer of its object (once).</summary>
    public void Init()
    {
        if (m_bInitialised)
        {
            return;
        }

        m_BodyRenderer = GameObject.GetComponent<cCatRenderer>();
        m_BarRenderer = GameObject.GetComponent<cCheckpointBarRenderer>();
        m_bInitialised = true;
    }

    /// <summary>Dresses the shape in a skin. A skin that applies no colours leaves the default look.</summary>
    public void Spawn(cCatTheme theme)
    {
        Init();
        if (m_BodyRenderer is not null)
        {
            m_BodyRenderer.Theme = theme;
        }

        if (m_BarRenderer is not null)
        {
            m_BarRenderer.Theme = theme;
        }

        m_ChallengeColour = theme.m_StackableChallengeColor;
    }

    /// <summary>The drawn width of a checkpoint bar becomes <paramref name="fSize"/>; its height is unchanged.</summary>
    public void SetSlicedSize(float fSize)
    {
        Init();
        m_BarRenderer?.SetSlicedSize(fSize);
    }
}
