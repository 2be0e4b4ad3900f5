namespace Petri.Engine;

/// <summary>The wall clock: universal and local now.</summary>
public interface ISystemClock
{
    DateTime UtcNow { get; }

    DateTime Now { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : ISystemClock
{
    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that tests set and move by hand; local time is universal time plus a fixed offset.</summary>
public sealed class ManualClock : ISystemClock
{
    public ManualClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow { get; set; }

    public TimeSpan LocalOffset { get; set; }

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}
