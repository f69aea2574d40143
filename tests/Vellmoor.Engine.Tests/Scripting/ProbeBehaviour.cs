namespace Vellmoor.Engine.Tests.Scripting;

/// <summary>A behaviour scripts can add, with an event a Lua listener can hold.</summary>
[LuaExposed]
public sealed class ProbeBehaviour : Behaviour
{
    public event Action? Ticked;

    public int Listeners => Ticked?.GetInvocationList().Length ?? 0;

    public void Tick() => Ticked?.Invoke();
}
