/*
 * Passes the arguments and console streams on; the result becomes the exit code.
 */
using Feria.Desktop;

return CommandLine.Run(args, Console.Out, Console.Error);
