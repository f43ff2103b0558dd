namespace Tavrinox.Diary;

/// <summary>
/// One day of a voiding diary: up to <see cref="Entries"/> events of voiding, drinking and leaking. Stored in the same
/// file wrapper as a measurement record (extensions "heif" and "ice"), with the field names as element names.
/// Nothing in the app fills one yet; the type keeps the stored shape.
/// </summary>
public class DiaryFormat
{
    /// <summary>Number of event slots of a new record.</summary>
    public const int Entries = 300;

    public string Name = "";
    public DateTime DateOfBirth = DateTime.MinValue;
    public uint Pointer = 0;
    public DateTime[] TimeRec = new DateTime[Entries];
    public int[] WhichEvent = new int[Entries];
    public uint[] VolumeUrination = new uint[Entries];
    public uint[] VolumeIntake = new uint[Entries];
    public uint[] VolumeLeak = new uint[Entries];
    public ulong[] UroflowFileNumber = new ulong[Entries];
    public uint[] StarLeak = new uint[Entries];
    public uint[] StarUrgency = new uint[Entries];
    public bool[] Urgency = new bool[Entries];
    public bool[] Ounce = new bool[Entries];
    public uint Version = 0;
    public string Language = "";
}
