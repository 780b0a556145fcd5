/*
 * Passes the command-line arguments to Cli.Run, whose result becomes the process exit code.
 */
using Kelvaro.Tools;

return Cli.Run(args);
