using Velmora.Engine.Scripting;

namespace Velmora.Desktop;

/// <summary>Runs the game with no window and no sound device, on a manual clock of 60 frames a second, as fast as it goes.</summary>
public static class HeadlessHost
{
    public const float FrameTime = ScriptRunner.HeadlessFrameTime;

    public static int Run(GameSession session)
    {
        double carry = 0;
        while (!session.Finished)
        {
            session.Frame(FrameTime);
            session.World.Mixer.Discard(FrameTime, ref carry);
        }
        return session.ExitCode;
    }
}
