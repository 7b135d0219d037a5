/*
 * Keys the localisation cache; AppLanguageExtension maps values to ids.
 */
namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The interface languages.</summary>
public enum AppLanguage
{
    English = 0,
    Portuguese = 1,
    Spanish = 2,
    /// <summary>
    /// SetLanguage ignores this value, since AppLocalization.languages lacks it.
    /// </summary>
    French = 3,
}
