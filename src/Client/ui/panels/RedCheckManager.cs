namespace Client.UI;

/// <summary>The red-dot checks live in the scripts; the class has no operations.</summary>
public static class RedCheckManager
{
}
