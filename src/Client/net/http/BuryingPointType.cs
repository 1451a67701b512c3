/*
 * Names the numeric types that BuryingPointRecord carries as a plain int, so the number and not
 * the name identifies a cached point.
 */
namespace Client.Net.Http;

/// <summary>The tracking points of the start-up and login funnel.</summary>
public enum BuryingPointType
{
    /// <summary>
    /// BuryingPointMgr.BeginCheck resends positive types only, so a cached point of this type is
    /// dropped there.
    /// </summary>
    None = 0,
    IconTouch = 200,
    StartGameSuccess = 210,
    ZIPcompelte = 220,
    HotFixComp = 230,
    BeginSDKLogin = 233,
    SDKLoginSuccess = 234,
    SDKLoginFail = 235,
    RegPass = 240,
    ReqAnnoucement = 244,
    ShowAnnouncement = 245,
    SelectServer = 247,
    BeginLogin = 249,
    LoginSuccess = 250,
    LoginFail = 251,
    CustomAppearance = 252,
    RandomAppearance = 253,
    PresetAppearance = 254,
    SelectAppearanceTag = 255,
    SelectContext = 256,
    InputCharacterName = 257,
    CreateCharacterSuccess = 258,
    EnterGame = 259,
    BeginMustDownloadPack = 300,
    FinishMustDownloadPack = 301,
    ExChangeLanguage = 1001,
}
