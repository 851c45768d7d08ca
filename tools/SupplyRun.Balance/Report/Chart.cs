namespace SupplyRun.Balance.Report;

/// <summary>One plot of the report: its file name, title, what it answers, and the PNG.</summary>
public sealed record Chart(string FileName, string Title, string Caption, byte[] Png);
