using Meowtain.Engine.Serialization;

namespace Meowtain.Game.core.save;

/// <summary>The closed set of types a save file may hold, under their stored class names.</summary>
public static class cSaveDataTypes
{
    public const string LibraryName = "Meowtain.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static NrbfTypeMap Map { get; } = new NrbfTypeMap(LibraryName)
        .Add<cSaveDataComponent_Player.cSaveDataPlayer>("cSaveDataComponent_Player+cSaveDataPlayer")
        .Add<cSaveDataComponent_Player.cThemeSaveData>("cSaveDataComponent_Player+cThemeSaveData")
        .Add<cSaveDataComponent_Player.cSaveDataPlayer.sMissionData>("cSaveDataComponent_Player+cSaveDataPlayer+sMissionData")
        .Add<sSavedChallenge>("cChallengeManager+sCurrentChallenge")
        .Add<sSavedPoint2>("Point2")
        .Add<eSavedChallengeType>("GameEnums.eChallengeTypes")
        .Add<cSaveDataComponent_Stats.cSaveDataStats>("cSaveDataComponent_Stats+cSaveDataStats")
        .Add<cSaveDataComponent_Achievements.cSaveDataAchievements>("Brindle.SaveData.cSaveDataComponent_Achievements+cSaveDataAchievements");
}
