namespace Client.Core;

/// <summary>Platform flags of the build; other code branches on them, the scripts may change them.</summary>
public static class SystemDefine
{
    public static bool IS_ENG_ANDROID = true;
    public static bool IS_ENG_EDITOR;
    public static bool IS_ENG_IPHONE;
    public static bool IS_ENG_STANDALONE_WIN;
    public static bool IS_ENG_STANDALONE_OSX;
    public static bool IS_ENG_TEMP_TEST;
}
