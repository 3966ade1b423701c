namespace Meowtain.Game.gameplay.cats;

/// <summary>Every stackable the tower can hold: the checkpoint bar and the forty-one cat shapes.</summary>
public enum eStackableType
{
    NONE = 0,
    CHECKPOINT = 1,
    SHAPE_01 = 2,
    SHAPE_02 = 3,
    SHAPE_03 = 4,
    SHAPE_04 = 5,
    SHAPE_05 = 6,
    SHAPE_06 = 7,
    SHAPE_07 = 8,
    SHAPE_08 = 9,
    SHAPE_09 = 10,
    SHAPE_10 = 11,
    SHAPE_11 = 12,
    SHAPE_12 = 13,
    SHAPE_13 = 14,
    SHAPE_14 = 15,
    SHAPE_15 = 16,
    SHAPE_16 = 17,
    SHAPE_17 = 18,
    SHAPE_18 = 19,
    SHAPE_19 = 20,
    SHAPE_20 = 21,
    SHAPE_21 = 22,
    SHAPE_22 = 23,
    SHAPE_23 = 24,
    SHAPE_24 = 25,
    SHAPE_25 = 26,
    SHAPE_26 = 27,
    SHAPE_27 = 28,
    SHAPE_28 = 29,
    SHAPE_29 = 30,
    SHAPE_30 = 31,
    SHAPE_31 = 32,
    SHAPE_32 = 33,
    SHAPE_33 = 34,
    SHAPE_34 = 35,
    SHAPE_35 = 36,
    SHAPE_36 = 37,
    SHAPE_37 = 38,
    SHAPE_38 = 39,
    SHAPE_39 = 40,
    SHAPE_40 = 41,
    SHAPE_41 = 42,
    COUNT = 43,
}

/// <summary>The colour a skin counts as for colour challenges.</summary>
public enum eStackableColor
{
    NONE = 0,
    GREY = 1,
    YELLOW = 2,
    ORANGE = 3,
    WHITE = 4,
    PINK = 5,
    BLACK = 6,
    BLUE = 7,
    BROWN = 8,
    GREEN = 9,
    PURPLE = 10,
    RED = 11,
}

/// <summary>How a skin is unlocked. Only gift draws (VideoLottery) enter the locked lists.</summary>
public enum eUnlockMethod
{
    VideoLottery = 0,
    FacebookLike = 1,
    InstgramLike = 2,
    TwitterLike = 3,
    VideoWatches = 4,
}

/// <summary>How a skin lays its second colour over the body.</summary>
public enum eSkinPattern
{
    SOLID = 0,
    PATCHES = 1,
    STRIPES = 2,
    SOCKS = 3,
    TUXEDO = 4,
    TABBY = 5,
    SPOTS = 6,
    POINTS = 7,
    BELLY = 8,
}

/// <summary>Shape helpers shared by the cat code.</summary>
public static class cStackableTypes
{
    public const int FirstShape = (int)eStackableType.SHAPE_01;
    public const int LastShape = (int)eStackableType.SHAPE_41;
    public const int ShapeCount = LastShape - FirstShape + 1;

    /// <summary>The forty-one cat shapes in order.</summary>
    public static IEnumerable<eStackableType> Shapes()
    {
        for (var v = FirstShape; v <= LastShape; v++)
        {
            yield return (eStackableType)v;
        }
    }

    /// <summary>Every stackable that needs a settings row and a shape: CHECKPOINT and the cats.</summary>
    public static IEnumerable<eStackableType> AllStackables()
    {
        yield return eStackableType.CHECKPOINT;
        foreach (var s in Shapes())
        {
            yield return s;
        }
    }

    public static bool IsCat(eStackableType type) => (int)type >= FirstShape && (int)type <= LastShape;
}
