using Meowtain.Game.core.save;

namespace Meowtain.Game.core;

public static partial class Main
{
    public static cSaveDataManager SaveDataManager { get => R.SaveDataManager ?? throw Missing(typeof(cSaveDataManager)); set => R.SaveDataManager = value; }

    public static cSaveDataComponent_Player SaveDataComponentPlayer { get => R.SaveDataComponentPlayer ?? throw Missing(typeof(cSaveDataComponent_Player)); set => R.SaveDataComponentPlayer = value; }

    public static cSaveDataComponent_Stats SaveDataComponentStats { get => R.SaveDataComponentStats ?? throw Missing(typeof(cSaveDataComponent_Stats)); set => R.SaveDataComponentStats = value; }

    public static cSaveDataComponent_Achievements SaveDataComponentAchievements { get => R.SaveDataComponentAchievements ?? throw Missing(typeof(cSaveDataComponent_Achievements)); set => R.SaveDataComponentAchievements = value; }

    /// <summary>The current player record; fetch it at every use, a load replaces it.</summary>
    public static cSaveDataComponent_Player.cSaveDataPlayer SaveDataPlayer => SaveDataComponentPlayer.GetSaveData()!;

    /// <summary>The current statistics record; fetch it at every use.</summary>
    public static cSaveDataComponent_Stats.cSaveDataStats SaveDataStats => SaveDataComponentStats.GetSaveData()!;

    /// <summary>The current achievements record; fetch it at every use.</summary>
    public static cSaveDataComponent_Achievements.cSaveDataAchievements SaveDataAchievements => SaveDataComponentAchievements.GetSaveData()!;
}
