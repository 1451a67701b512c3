namespace Client.Scripting;

/// <summary>The colour indices the colour facade passes to the scripts.</summary>
public enum LuaColorEnum
{
    White = 1,
    Blue = 2,
    Purple = 3,
    Orange = 4,
    Red = 5,
    Description = 50,
    Important = 51,
    ImportantTip = 52,
    AscendEffect = 53,
    BlueText = 60,
    GreenText = 61,
    YellowText = 62,
    WhiteText = 63,
    SpecialGray = 70,
    SpecialRed = 71,
    SpecialGreen = 72,
}
