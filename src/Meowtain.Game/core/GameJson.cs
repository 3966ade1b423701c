using System.Text.Json.Serialization;
using Meowtain.Game.devtools;
using Meowtain.Game.platform;
using Meowtain.Game.social;

namespace Meowtain.Game.core;

/// <summary>
/// Every shape the game reads or writes through the JSON serializer, its code made at build time:
/// nothing is looked up by reflection when the game runs, so the first file read costs no start-up.
/// A reader with its own settings keeps them and takes its shapes from here
/// (<c>TypeInfoResolver = GameJson.Default</c>); the others use the shapes below as they stand.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(FacebookSettings))]
[JsonSerializable(typeof(DeviceProfile))]
[JsonSerializable(typeof(RemoteConfigClient.CacheFile))]
[JsonSerializable(typeof(cFBLoginRewards.cRewardsFile))]
[JsonSerializable(typeof(cFBSharing.cStoriesFile))]
[JsonSerializable(typeof(cUserHistoryManager.cDebugActionSaveData))]
internal sealed partial class GameJson : JsonSerializerContext;
