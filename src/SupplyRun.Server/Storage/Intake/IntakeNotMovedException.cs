using System.Data.Common;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// Journaled rows could not be moved into the database in time, or it is refusing them: a database failure to the
/// dashboard (which answers 503 to those), and what a refused batch's requests hear of.
/// </summary>
internal sealed class IntakeNotMovedException(string message, Exception? inner) : DbException(message, inner);
