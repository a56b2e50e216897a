/*
 * Marks startup, then lets CommandLine read the arguments and call Launcher.Run.
 */
using MechMorph.Desktop;
using MechMorph.Engine.Hosting;

StartupTrace.Mark("main entered");
return CommandLine.Run(args, Launcher.Run);
