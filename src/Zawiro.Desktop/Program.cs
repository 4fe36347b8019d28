/*
 * Turns the command line into one mode of the program and its outcome into an exit code. Help and
 * moving the reminder timer return before the display check, so they also run without a desktop
 * session. The reminder and the game window come after it and share the stop signals and the
 * handlers at the end.
 */
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Scenes;

// From the first line on: a stop while the start still reads its files must end the process too.
using var stop = new StopSignals();
CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Zawiro: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 1;
}

if (options.Help)
{
    Console.WriteLine(CommandLine.HelpText);
    return 0;
}

if (options.MoveReminders)
{
    try
    {
        return ReminderMode.MoveTimer(options);
    }
    catch (GameCannotStartException e)
    {
        Console.Error.WriteLine($"Zawiro: {e.Message}");
        return 1;
    }
}

// Without a display the window library ends the process with no word; say why first.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("Zawiro cannot start: no display (neither DISPLAY nor WAYLAND_DISPLAY is set); run it in a desktop session or under Xvfb");
    return 1;
}

try
{
    if (options.Remind)
        return ReminderMode.Run(options, AppContext.BaseDirectory, stop);
    // Nothing is built yet: the host gets a function from engine to scene, and diagnostics adds
    // its panel to the finished scene.
    Func<Zawiro.Platform.Engine, Zawiro.Platform.Objects.Scene> build = options.Diagnostics
        ? engine => DiagnosticsPanel.AddTo(GameScene.Build(engine), engine)
        : GameScene.Build;
    return new DesktopHost(options, AppContext.BaseDirectory, stop).Run(build);
}
catch (ScriptFailure e)
{
    Console.Error.WriteLine(e.Message);
    // 2 tells a failed script from the 1 of a failed start.
    return 2;
}
catch (GameCannotStartException e)
{
    Console.Error.WriteLine($"Zawiro cannot start: {e.Message}");
    return 1;
}
catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or InvalidDataException or IOException or UnauthorizedAccessException)
{
    // Exceptions outside the filter, such as NullReferenceException, stay unhandled and keep their
    // stack trace.
    Console.Error.WriteLine($"Zawiro cannot start: {e.Message}");
    return 1;
}
