namespace Meowtain.Game.platform;

/// <summary>
/// The advertising library as the game's bridge sees it: C entry points looked up by name on
/// their first call. The managed form of the library's calling convention:
/// <list type="bullet">
/// <item>a text argument is a NUL-terminated UTF-8 <c>byte[]</c> made for the call; an absent text is null;</item>
/// <item>a boolean argument or result is an <c>int</c>, 1 for true and 0 for false (a result is true when it is not 0);</item>
/// <item>integers are <c>int</c>; the one real argument is a <c>float</c>;</item>
/// <item>a text result is a NUL-terminated UTF-8 <c>byte[]</c> that stays the library's (the caller copies it); null is an absent text.</item>
/// </list>
/// Each entry is a plain <see cref="Action"/> or <see cref="Func{TResult}"/> of exactly those types in
/// the entry's argument order: <c>_AdFramework_showInterstitial</c> is <c>Func&lt;byte[]?, int&gt;</c>,
/// <c>_AdFramework_init</c> is <c>Action&lt;byte[]?, byte[]?, byte[]?&gt;</c>,
/// <c>_AdFramework_enableOfferWallVCSCheck</c> is <c>Action&lt;int, float&gt;</c>,
/// <c>_AdFramework_getInterstitialLocations</c> is <c>Func&lt;byte[]?&gt;</c>.
/// </summary>
public interface IAdFrameworkLibrary
{
    /// <summary>The entry point of that name, or null when the library has none.</summary>
    Delegate? Resolve(string entryName);
}
