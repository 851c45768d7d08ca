/*
 * Passes BalanceRun to BalanceCommand as a callback and returns its exit code.
 */
using SupplyRun.Balance;
using SupplyRun.Balance.Cli;

return await BalanceCommand.RunAsync(args, Console.Out, Console.Error, (options, settings) => BalanceRun.ExecuteAsync(options, settings, Console.Out, Console.Error));
