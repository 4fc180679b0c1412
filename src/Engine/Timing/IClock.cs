namespace Engine;

/// <summary>The time source of the engine loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Seconds { get; }

    /// <summary>Called once at the start of every frame.</summary>
    void Tick();

    /// <summary>Whether its seconds are the machine's (a window's clock), not stepped per frame (a virtual one).</summary>
    bool IsRealTime => false;
}
