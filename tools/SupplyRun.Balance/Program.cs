using SupplyRun.Balance;
using SupplyRun.Balance.Cli;

return BalanceCommand.Run(args, Console.Out, Console.Error, (options, settings) => BalanceRun.Execute(options, settings, Console.Out, Console.Error));
