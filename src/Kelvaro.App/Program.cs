/*
 * Passes the arguments and console streams to KelvaroCli.Run, whose result becomes the exit code.
 */
using Kelvaro.App.Cli;

return KelvaroCli.Run(args, Console.Out, Console.Error);
