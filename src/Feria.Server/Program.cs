/*
 * Parses the arguments, runs the chosen command and returns its exit code.
 */
using Feria.Server.Cli;

return await ServerCommandLine.Build().Parse(args).InvokeAsync();
