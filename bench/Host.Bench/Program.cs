using BenchmarkDotNet.Running;
using Host.Bench;

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Behaviour*'.
// "startup [--rounds N] [--warm] [--window] [--exe PATH]" instead times the built player's start-up
// (--window: in its window beside a bare window, under xvfb-run -a);
// "idle [--rounds N] [--seconds S] [--exe PATH]" measures the idle login window's processor use (under xvfb-run -a).
if (args.Length > 0 && args[0] == "hello")
{
    Console.WriteLine("hello");
    return 0;
}

if (args.Length > 0 && args[0] == "rawwindow")
{
    return StartupRun.RawWindow();
}

if (args.Length > 0 && args[0] == "idle")
{
    return await IdleRun.RunAsync(args);
}

if (args.Length > 0 && args[0] == "startup")
{
    return await StartupRun.RunAsync(args);
}

BenchmarkSwitcher.FromAssembly(typeof(LuaBehaviourFrameBench).Assembly).Run(args);
return 0;
