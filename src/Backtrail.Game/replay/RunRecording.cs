using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Backtrail.Game.Replay;

/// <summary>
/// One recorded level run: what it needs to repeat (build, level file, vehicle, play settings, hazard hits
/// before it), how it ended, its inputs per physics step and, for the best runs kept as ghosts, a coarse
/// track of where the vehicle went. Read and written as a small compressed binary file.
/// </summary>
public sealed record RunRecording
{
    /// <summary>The file's first bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "BTRUN"u8;

    /// <summary>Layout of the file after the magic; a reader refuses a layout it does not know.</summary>
    public const int Format = 1;

    public required string Build { get; init; }

    public required int ModeIndex { get; init; }

    public required int LevelIndex { get; init; }

    /// <summary>The level file as the log names it, "mode1/level03.json".</summary>
    public required string LevelName { get; init; }

    public required string LevelHash { get; init; }

    public required int VehicleIndex { get; init; }

    public required string VehicleFingerprint { get; init; }

    /// <summary>Physics step length in seconds.</summary>
    public required float FixedStep { get; init; }

    /// <summary>Hazard hits of the level before this run (they survive the restart a hit causes).</summary>
    public required int HazardHitsBefore { get; init; }

    /// <summary>When it was recorded, Unix milliseconds (not used in playback).</summary>
    public long RecordedAt { get; init; }

    public required RunOutcome Outcome { get; init; }

    /// <summary>The inputs of each step, <see cref="StepCount"/> of them, as <see cref="InputTrack"/> lays them out.</summary>
    public required byte[] Inputs { get; init; }

    public required int StepCount { get; init; }

    /// <summary>Physics steps between pose samples; 0 with no poses.</summary>
    public int StepsPerPose { get; init; }

    /// <summary>Pose samples, seven floats each (position, rotation); empty for a run kept without its track.</summary>
    public float[] Poses { get; init; } = Array.Empty<float>();

    /// <summary>The pose samples as a track a ghost can follow, or null without any.</summary>
    public PoseTrack? PoseTrack()
    {
        if (StepsPerPose <= 0 || Poses.Length < 7)
            return null;
        var track = new PoseTrack(StepsPerPose, Poses.Length / 7);
        for (int i = 0; i + 6 < Poses.Length; i += 7)
            track.Add(new Vector3(Poses[i], Poses[i + 1], Poses[i + 2]), new Quaternion(Poses[i + 3], Poses[i + 4], Poses[i + 5], Poses[i + 6]));
        return track;
    }

    /// <summary>A copy without the pose track.</summary>
    public RunRecording WithoutPoses() => this with { StepsPerPose = 0, Poses = Array.Empty<float>() };

    public void Write(Stream stream)
    {
        stream.Write(Magic);
        stream.WriteByte(Format);
        using var deflate = new DeflateStream(stream, CompressionLevel.SmallestSize, leaveOpen: true);
        using var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true);
        w.Write(Build);
        w.Write(ModeIndex);
        w.Write(LevelIndex);
        w.Write(LevelName);
        w.Write(LevelHash);
        w.Write(VehicleIndex);
        w.Write(VehicleFingerprint);
        w.Write(FixedStep);
        w.Write(HazardHitsBefore);
        w.Write(RecordedAt);
        var o = Outcome;
        w.Write((byte)o.End);
        w.Write(o.Steps);
        w.Write(o.Coins);
        w.Write(o.LevelCoins);
        w.Write(o.Stars);
        w.Write(o.HazardHits);
        foreach (float v in new[] { o.Position.X, o.Position.Y, o.Position.Z, o.Rotation.X, o.Rotation.Y, o.Rotation.Z, o.Rotation.W })
            w.Write(v);
        w.Write(StepCount);
        w.Write(Inputs.Length);
        w.Write(Inputs);
        w.Write(StepsPerPose);
        w.Write(Poses.Length / 7);
        for (int i = 0; i < Poses.Length / 7 * 7; i++)
            w.Write(Poses[i]);
    }

    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        Write(memory);
        return memory.ToArray();
    }

    // Caps that no real run comes near (a step is 0.02 s: ten million steps are more than two days) keep a
    // damaged file from asking for gigabytes.
    private const int MaxSteps = 10_000_000;
    private const int MaxText = 4096;

    /// <summary>Reads a recording; on any fault returns null with <paramref name="error"/> saying what is wrong. Never throws.</summary>
    public static RunRecording? TryRead(byte[] bytes, out string error)
    {
        error = "";
        if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            error = "not a Backtrail run recording";
            return null;
        }

        int format = bytes[Magic.Length];
        if (format != Format)
        {
            error = $"recording layout {format} is not the {Format} this game reads";
            return null;
        }

        try
        {
            using var memory = new MemoryStream(bytes, Magic.Length + 1, bytes.Length - Magic.Length - 1, writable: false);
            using var deflate = new DeflateStream(memory, CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            string build = Text(r);
            int mode = r.ReadInt32();
            int level = r.ReadInt32();
            string levelName = Text(r);
            string levelHash = Text(r);
            int vehicle = r.ReadInt32();
            string fingerprint = Text(r);
            float fixedStep = r.ReadSingle();
            int hitsBefore = r.ReadInt32();
            long at = r.ReadInt64();
            var end = (RunEnd)r.ReadByte();
            int steps = r.ReadInt32();
            int coins = r.ReadInt32();
            int levelCoins = r.ReadInt32();
            int stars = r.ReadInt32();
            int hits = r.ReadInt32();
            var position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            int stepCount = r.ReadInt32();
            int inputLength = r.ReadInt32();
            if (!Enum.IsDefined(end) || stepCount is < 0 or > MaxSteps || inputLength < stepCount || inputLength > stepCount * 17
                || steps < 0 || !(fixedStep > 0f && fixedStep < 1f) || mode < 0 || level < 0 || vehicle < 0)
            {
                error = "its header is damaged";
                return null;
            }

            byte[] inputs = r.ReadBytes(inputLength);
            int perPose = r.ReadInt32();
            int poseCount = r.ReadInt32();
            if (inputs.Length != inputLength || perPose < 0 || poseCount < 0 || poseCount > MaxSteps)
            {
                error = "its inputs are cut short";
                return null;
            }

            var poses = new float[poseCount * 7];
            for (int i = 0; i < poses.Length; i++)
                poses[i] = r.ReadSingle();
            if (InputTrack.Decode(inputs, stepCount, out string inputError) == null)
            {
                error = "its inputs are damaged: " + inputError;
                return null;
            }

            return new RunRecording
            {
                Build = build, ModeIndex = mode, LevelIndex = level, LevelName = levelName, LevelHash = levelHash,
                VehicleIndex = vehicle, VehicleFingerprint = fingerprint, FixedStep = fixedStep, HazardHitsBefore = hitsBefore,
                RecordedAt = at, Outcome = new RunOutcome(end, steps, coins, levelCoins, stars, hits, position, rotation),
                Inputs = inputs, StepCount = stepCount, StepsPerPose = perPose, Poses = poses,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException)
        {
            error = "it is damaged or cut short";
            return null;
        }
    }

    private static string Text(BinaryReader r)
    {
        string s = r.ReadString();
        if (s.Length > MaxText)
            throw new InvalidDataException("text too long");
        return s;
    }
}
