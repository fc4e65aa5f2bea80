/*
 * Passes the arguments and both console streams to GameHost.Run, whose result becomes the process
 * exit code.
 */
using App;

return GameHost.Run(args, Console.Out, Console.Error);
