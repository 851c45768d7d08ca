using System.Runtime.InteropServices;

namespace SupplyRun.Server.Storage;

/// <summary>
/// The few SQLite calls the mover makes for every row, straight into the library Microsoft.Data.Sqlite loads
/// (e_sqlite3), on the statement's raw handle: no handle reference counting around each call, and text bound
/// in place (<see cref="Static"/>) rather than copied by SQLite.
/// </summary>
internal static class SqliteNative
{
    /// <summary>SQLITE_STATIC: the text stays where it is, unchanged, until the statement is stepped and its bindings cleared.</summary>
    public static readonly IntPtr Static = IntPtr.Zero;

    private const string Library = "e_sqlite3";

    [DllImport(Library, EntryPoint = "sqlite3_bind_text", CallingConvention = CallingConvention.Cdecl)]
    public static extern int BindText(IntPtr statement, int position, IntPtr utf8, int length, IntPtr destructor);

    [DllImport(Library, EntryPoint = "sqlite3_bind_null", CallingConvention = CallingConvention.Cdecl)]
    public static extern int BindNull(IntPtr statement, int position);

    [DllImport(Library, EntryPoint = "sqlite3_step", CallingConvention = CallingConvention.Cdecl)]
    public static extern int Step(IntPtr statement);

    [DllImport(Library, EntryPoint = "sqlite3_reset", CallingConvention = CallingConvention.Cdecl)]
    public static extern int Reset(IntPtr statement);

    [DllImport(Library, EntryPoint = "sqlite3_clear_bindings", CallingConvention = CallingConvention.Cdecl)]
    public static extern int ClearBindings(IntPtr statement);
}
