namespace Tools.ResBuilder;

/// <summary>The content cannot be built; the message names the file and the fault.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message) : base(message) { }
}
