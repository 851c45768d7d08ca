using SupplyRun.Balance;
using SupplyRun.Balance.Cli;

SupplyRun.Engine.Diagnostics.Log.PrintDebug = false;
return BalanceCommand.Build(options => BalanceRun.Execute(options, Console.Out, Console.Error)).Parse(args).Invoke();
