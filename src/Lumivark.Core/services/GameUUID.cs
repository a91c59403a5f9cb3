using System.Globalization;
using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>
/// 64-bit unique ids from a millisecond clock, a datacenter number, a machine number and a
/// per-millisecond sequence. All numbers are shared by every instance: making an instance sets them.
/// </summary>
/// <remarks>
/// Layout from the most significant end: milliseconds since <see cref="twepoch"/> shifted left by
/// 22, the datacenter number in bits 17 to 21, the machine number in bits 12 to 16, the sequence in
/// bits 0 to 11.
/// </remarks>
public class GameUUID
{
    /// <summary>1991-10-19 16:00:01.020 UTC, in milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public const long twepoch = 687888001020L;
    public const long machineIdBits = 5L;
    public const long datacenterIdBits = 5L;
    public const long maxMachineId = -1L ^ (-1L << (int)machineIdBits);
    public const long maxDatacenterId = -1L ^ (-1L << (int)datacenterIdBits);
    public const long sequenceBits = 12L;
    public const long machineIdShift = sequenceBits;
    public const long datacenterIdShift = sequenceBits + machineIdBits;
    public const long timestampLeftShift = sequenceBits + machineIdBits + datacenterIdBits;
    public const long sequenceMask = -1L ^ (-1L << (int)sequenceBits);

    private const string c_clockBackMessage = "时间戳比上一次生成ID时时间戳还小，故异常";

    private static readonly object syncRoot = new();
    private static long machineId;
    private static long datacenterId;
    private static long sequence;
    private static long lastTimestamp = -1L;
    private static GameUUID? snowflake;

    // The clock is a setting so tests can hold it still, step it, or turn it back.
    internal static TimeProvider s_time = TimeProvider.System;

    static GameUUID()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Sets the shared machine number to 0; the datacenter number stays.</summary>
    public GameUUID()
        : this(0L)
    {
    }

    /// <summary>Sets the shared machine number (a negative one leaves it); the datacenter number stays.</summary>
    public GameUUID(long machineId)
        : this(machineId, -1L)
    {
    }

    /// <summary>Sets both shared numbers; a negative one leaves that number as it was.</summary>
    public GameUUID(long machineId, long datacenterId)
    {
        if (machineId >= 0)
        {
            if (machineId > maxMachineId)
            {
                throw new ArgumentException("机器码ID非法 maxMachineId:" + maxMachineId.ToString(CultureInfo.InvariantCulture)
                    + " machineId:" + machineId.ToString(CultureInfo.InvariantCulture));
            }
            GameUUID.machineId = machineId;
        }
        if (datacenterId >= 0)
        {
            if (datacenterId > maxDatacenterId)
            {
                throw new ArgumentException("数据中心ID非法");
            }
            GameUUID.datacenterId = datacenterId;
        }
    }

    /// <summary>The shared instance, made on first call with the parameterless constructor.</summary>
    public static GameUUID Instance() => snowflake ??= new GameUUID();

    /// <summary>The next id. Raises when the clock shows an earlier millisecond than the last id's.</summary>
    public long GetId()
    {
        lock (syncRoot)
        {
            var timestamp = GetTimestamp();
            // Checked before the sequence is touched: once the clock catches up, the sequence
            // carries on from where it was, so no id of the last millisecond is made twice.
            if (timestamp < lastTimestamp)
            {
                throw new InvalidOperationException(c_clockBackMessage);
            }
            if (timestamp == lastTimestamp)
            {
                sequence = (sequence + 1) & sequenceMask;
                if (sequence == 0)
                {
                    timestamp = GetNextTimestamp(lastTimestamp);
                }
            }
            else
            {
                sequence = 0;
            }
            lastTimestamp = timestamp;
            return ((timestamp - twepoch) << (int)timestampLeftShift)
                | (datacenterId << (int)datacenterIdShift)
                | (machineId << (int)machineIdShift)
                | sequence;
        }
    }

    /// <summary>Whole milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    private static long GetTimestamp() => s_time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Waits on the clock until it shows a millisecond later than <paramref name="lastTimestamp"/>.</summary>
    private static long GetNextTimestamp(long lastTimestamp)
    {
        var timestamp = GetTimestamp();
        while (timestamp <= lastTimestamp)
        {
            timestamp = GetTimestamp();
        }
        return timestamp;
    }

    internal static void Reset()
    {
        lock (syncRoot)
        {
            machineId = 0;
            datacenterId = 0;
            sequence = 0;
            lastTimestamp = -1L;
            snowflake = null;
            s_time = TimeProvider.System;
        }
    }
}
