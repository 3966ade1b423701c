using Meowtain.Game.core.save;

namespace Meowtain.Game.core;

public static partial class Main
{
    public static cSaveDataManager SaveDataManager = null!;
    public static cSaveDataComponent_Player SaveDataComponentPlayer = null!;
    public static cSaveDataComponent_Stats SaveDataComponentStats = null!;
    public static cSaveDataComponent_Achievements SaveDataComponentAchievements = null!;

    /// <summary>The current player record; fetch it at every use, a load replaces it.</summary>
    public static cSaveDataComponent_Player.cSaveDataPlayer SaveDataPlayer => SaveDataComponentPlayer.GetSaveData()!;

    /// <summary>The current statistics record; fetch it at every use.</summary>
    public static cSaveDataComponent_Stats.cSaveDataStats SaveDataStats => SaveDataComponentStats.GetSaveData()!;

    /// <summary>The current achievements record; fetch it at every use.</summary>
    public static cSaveDataComponent_Achievements.cSaveDataAchievements SaveDataAchievements => SaveDataComponentAchievements.GetSaveData()!;
}
