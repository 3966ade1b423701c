using Meowtain.Engine.Serialization;

namespace Meowtain.Game.core.save;

/// <summary>The closed set of types a save file may hold, each by the layout declared beside it.</summary>
public static class cSaveDataTypes
{
    public const string LibraryName = "Meowtain.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static NrbfTypeMap Map { get; } = new NrbfTypeMap(LibraryName)
        .Add(cSaveDataComponent_Player.cSaveDataPlayer.Stored)
        .Add(cSaveDataComponent_Player.cThemeSaveData.Stored)
        .Add(cSaveDataComponent_Player.cSaveDataPlayer.sMissionData.Stored)
        .Add(sSavedChallenge.Stored)
        .Add(sSavedPoint2.Stored)
        .AddEnum<eSavedChallengeType>("GameEnums.eChallengeTypes")
        .Add(cSaveDataComponent_Stats.cSaveDataStats.Stored)
        .Add(cSaveDataComponent_Achievements.cSaveDataAchievements.Stored);
}
