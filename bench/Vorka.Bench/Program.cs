// Prints figures for the engine's hot paths. Usage: Vorka.Bench [physics|rules|motors|network|settings|window|server|items|nav|bots|cars]
var which = args.Length > 0 ? args[0] : "physics";
switch (which)
{
    case "physics":
        PhysicsBench.Run();
        break;
    case "rules":
        RulesBench.Run();
        break;
    case "motors":
        MotorBench.Run();
        break;
    case "network":
        NetworkBench.Run();
        break;
    case "settings":
        SettingsBench.Run();
        break;
    case "window":
        // The whole argument list goes in, because this benchmark reads its options from index 1;
        // those called with args[1..] get a list that starts at their first option. It also
        // chooses its own exit code, so it returns here instead of falling to the 0 below.
        return WindowBench.Run(args);
    case "items":
        ItemsBench.Run();
        break;
    case "nav":
        NavBench.Run();
        break;
    case "bots":
        BotBench.Run(args[1..]);
        break;
    case "cars":
        CarBench.Run();
        break;
    case "server":
        ServerBench.Run(args[1..]);
        break;
    case "combat":
        CombatBench.Run(args[1..]);
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}' (known: physics, rules, motors, network, settings, window, server, items, nav, bots, cars)");
        // Exit code 2 marks a wrong command line, as in the window benchmark.
        return 2;
}
return 0;
