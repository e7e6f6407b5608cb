/*
 * Runs the asset generator with the command-line arguments and returns its result as the exit
 * code.
 */
using Ludo.AssetGen;

return AssetGenCommand.Run(args, Console.Out);
