/*
 * Runs the benchmark named by the first argument, hands it the remaining arguments and returns its
 * result as the exit code.
 */
namespace Tumbrix.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // With no arguments the empty name matches no case, so args[1..] is only evaluated when a
        // first argument exists.
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "idle-frame": return IdleFrameBench.Run(args[1..]);
            case "render": return RenderBench.Run(args[1..]);
            case "sounds": return SoundBench.Run(args[1..]);
            case "ui": return UiBench.Run(args[1..]);
            case "levels": return LevelsBench.Run(args[1..]);
            case "physics": return PhysicsBench.Run(args[1..]);
            case "ads": return AdsBench.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: Tumbrix.Bench <idle-frame|physics|ui|render|levels|sounds|ads>");
                return 2;
        }
    }
}
