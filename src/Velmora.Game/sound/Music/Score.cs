namespace Velmora.Game;

/// <summary>One MIDI channel message at a frame of the track (48 kHz frames from the start).</summary>
public readonly record struct MidiEvent(long Frame, int Channel, int Command, int Data1, int Data2)
{
    public const int NoteOff = 0x80;
    public const int NoteOn = 0x90;
    public const int Controller = 0xB0;
    public const int Program = 0xC0;

    /// <summary>Order of messages that fall on the same frame: releases first, then set-up, then new notes.</summary>
    public int Rank => Command switch { NoteOff => 0, Program => 1, Controller => 2, _ => 3 };
}

/// <summary>
/// A track ready to be played by the synthesiser: the messages in time order, where the loop starts again and
/// where it ends, and the channel set-up to restore when it wraps.
/// </summary>
public sealed class Score
{
    public Score(string name, MidiEvent[] events, long loopStartFrame, long endFrame, float gain, MidiEvent[] setup)
    {
        Name = name;
        Events = events;
        LoopStartFrame = loopStartFrame;
        EndFrame = endFrame;
        Gain = gain;
        Setup = setup;
    }

    public string Name { get; }

    /// <summary>Every message, sorted by frame (then by <see cref="MidiEvent.Rank"/>).</summary>
    public MidiEvent[] Events { get; }

    /// <summary>The frame the music goes back to after <see cref="EndFrame"/>.</summary>
    public long LoopStartFrame { get; }

    /// <summary>Length of one pass: the frame where the loop wraps.</summary>
    public long EndFrame { get; }

    /// <summary>Master volume of the synthesiser for this track.</summary>
    public float Gain { get; }

    /// <summary>Program and controller messages that give every channel its sound at the loop start.</summary>
    public MidiEvent[] Setup { get; }

    public double LengthSeconds => EndFrame / (double)Velmora.Engine.Mixer.SampleRate;
}

/// <summary>A fault in a score file, with its line.</summary>
public sealed class ScoreException : Exception
{
    public ScoreException(string message) : base(message) { }
}
