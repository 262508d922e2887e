/*
 * Hands the arguments and console streams to ServerCommand and returns its exit code.
 */
using BuildYard.PromoServer;

return await ServerCommand.RunAsync(args, Console.Out, Console.Error);
