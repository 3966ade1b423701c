using Meowtain.Engine.Mathematics;
using Meowtain.Game.core.save;

namespace Meowtain.Game.gameplay.cats;

/// <summary>An authored skin: how it is unlocked, what it costs and its stable hash.</summary>
public class cBaseTheme
{
    public eUnlockMethod m_eUnlockMethod = eUnlockMethod.VideoLottery;
    public int m_iVideoWatchesRequired = 5;
    public int m_iCurrencyPrice = 100;
    public int m_iHash;
    public string m_sID = string.Empty;
    public bool m_bShowInStore = true;

    /// <summary>Called when the asset is enabled; nothing to do.</summary>
    public virtual void OnEnable()
    {
    }

    /// <summary>
    /// The authoring step: the id becomes the asset's name and the hash the CRC-32 of the id's ASCII
    /// bytes. The catalogue runs it once at load; the hash is the one the player's saved skin entries
    /// carry, so both come from the save's one hash function.
    /// </summary>
    public virtual void OnValidate(string assetName)
    {
        m_sID = assetName;
        m_iHash = cSaveDataComponent_Player.HashOf(assetName);
    }

    public bool GetIsSocialMediaUnlock() =>
        m_eUnlockMethod is eUnlockMethod.FacebookLike or eUnlockMethod.InstgramLike or eUnlockMethod.TwitterLike;
}

/// <summary>One cat skin: the shape it dresses, its two colours and pattern, its texts and rarity.</summary>
public class cCatTheme : cBaseTheme
{
    public eStackableType m_StackableType = eStackableType.NONE;

    /// <summary>Localisation terms of the cat's name, likes and dislikes ("Cats/Names/...").</summary>
    public string m_sName = string.Empty;
    public string m_sLikes = string.Empty;
    public string m_sDislikes = string.Empty;
    public bool m_ApplyMaterialSettings = true;
    public Color m_PrimaryColor;
    public Color m_SecondaryColor;

    /// <summary>How the secondary colour is laid over the body (our procedural stand-in for a pattern texture).</summary>
    public eSkinPattern m_Pattern = eSkinPattern.SOLID;
    public eStackableColor m_StackableChallengeColor = eStackableColor.NONE;
    public bool m_bRareSkin;

    public override string ToString() => m_sID;
}
