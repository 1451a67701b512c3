namespace Client.Core;

/// <summary>Platform flags of the build; other code branches on them, the scripts may change them.</summary>
public static class SystemDefine
{
    static SystemDefine() => StaticState.Register(typeof(SystemDefine));

    public static bool IS_ENG_ANDROID = true;
    public static bool IS_ENG_EDITOR;
    public static bool IS_ENG_IPHONE;
    public static bool IS_ENG_STANDALONE_WIN;
    public static bool IS_ENG_STANDALONE_OSX;
    public static bool IS_ENG_TEMP_TEST;

    /// <summary>
    /// The desktop (Linux) build: the SDK front takes the device road (no SDK behind it) and the
    /// start-up takes the logo road for its splash, as the Windows build does.
    /// </summary>
    public static bool IS_ENG_STANDALONE_LINUX;
}
