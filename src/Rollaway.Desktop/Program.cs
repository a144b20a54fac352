/*
 * Sets up file-size-limit handling before any command runs, then exits with the command line's
 * result.
 */
using System.CommandLine;
using Rollaway.Desktop;
using Rollaway.Desktop.Hosting;

ProcessSignals.HandleFileSizeLimit();
return CommandLine.Run(args, checkHeadlessIsolation: true);
