namespace Client.Core;

/// <summary>A manager that <see cref="GameManager"/> initialises, ticks and disposes together with the others.</summary>
public interface IManager
{
    void Init(GameManager manager);
    void Update();
    void Dispose();
}
