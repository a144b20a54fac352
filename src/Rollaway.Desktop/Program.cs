using System.CommandLine;
using Rollaway.Desktop;
using Rollaway.Desktop.Hosting;

return CommandLine.Run(args, checkHeadlessIsolation: true);
