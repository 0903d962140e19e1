namespace Tillwick.Game;

/// <summary>
/// A component ticked each frame through the game manager's list instead of by the engine.
/// <see cref="AddUpdate"/> appends (this, <see cref="TickUpdate"/>) to the game manager's ticks (<c>GameManager.AddTick</c>);
/// <see cref="RemoveUpdate"/> takes that entry out again.
/// </summary>
public interface IUpdateOptimizer
{
    void AddUpdate();
    void RemoveUpdate();
    void TickUpdate();
}

/// <summary>The same against <see cref="GameManager.m_FixedTickUpdate"/>, once per physics step.</summary>
public interface IFixedUpdateOptimizer
{
    void AddFixedUpdate();
    void RemoveFixedUpdate();
    void FixedTickUpdate();
}
