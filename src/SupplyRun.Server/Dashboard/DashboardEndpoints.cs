/*
 * Maps the dashboard's GET routes: the page, its assets and a JSON answer for each panel. Each
 * handler goes through Local, which turns away clients that are not on this machine before any
 * other work. A panel request then has its query read by PanelQuery, brings the summaries up to
 * date, computes its figures and writes them as JSON. The figures are computed before the response
 * is touched, so a database error can still be answered with its own status.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SupplyRun.Server.Http;

namespace SupplyRun.Server.Dashboard;

/// <summary>
/// The live-ops dashboard: the page at <see cref="Path"/>, its static files under
/// <see cref="AssetsPath"/> and one JSON endpoint per panel under <see cref="ApiPath"/>.
/// Like the event lists, it answers only clients on this machine.
/// </summary>
internal static class DashboardEndpoints
{
    public const string Path = "/dashboard";
    public const string AssetsPath = Path + "/assets";
    public const string ApiPath = Path + "/api";

    public const string Days = "days";
    public const string Name = "name";
    public const int MaxDays = 90;
    public const int MaxNameLength = 128;

    public static void Map(IEndpointRouteBuilder routes, DashboardPanels panels, ILogger log)
    {
        // Loaded once and shared by the two handlers below, so requests are answered from memory.
        var assets = DashboardAssets.Load();
        routes.MapGet(Path, context => Local(context, () => Page(context, assets, DashboardAssets.PageName)));
        // The catch-all takes the rest of the path, slashes included, and the prefix is put back
        // to form the key: /dashboard/assets/x.js is looked up as assets/x.js among the embedded
        // files, not on disk.
        routes.MapGet(AssetsPath + "/{*file}", context => Local(context, () => Page(context, assets, "assets/" + (string?)context.Request.RouteValues["file"])));

        // The bracketed list holds the parameters a panel accepts, and the number given to q.Days
        // is the span used when the request names none. A parameter read by the lambda must also
        // be in the list, or requests that send it are refused.
        MapPanel(routes, panels, "overview", [], (_, _) => panels.Overview(), DashboardJson.Answers.OverviewPanel, log);
        MapPanel(routes, panels, "daily", [Days], (q, _) => panels.Daily(q.Days(30)), DashboardJson.Answers.DailyPanel, log);
        MapPanel(routes, panels, "funnel", [Days], (q, _) => panels.Funnel(q.Days(7)), DashboardJson.Answers.FunnelPanel, log);
        MapPanel(routes, panels, "ads", [Days], (q, _) => panels.Ads(q.Days(7)), DashboardJson.Answers.AdsPanel, log);
        MapPanel(routes, panels, "milestones", [], (_, _) => panels.Milestones(), DashboardJson.Answers.MilestonesPanel, log);
        MapPanel(routes, panels, "session-lengths", [Days], (q, _) => panels.SessionLengths(q.Days(7)), DashboardJson.Answers.SessionLengthsPanel, log);
        MapPanel(routes, panels, "audience", [Days], (q, _) => panels.Audience(q.Days(7)), DashboardJson.Answers.AudiencePanel, log);
        MapPanel(routes, panels, "latest", [Name], (q, _) => panels.Latest(q.Name), DashboardJson.Answers.LatestPanel, log);
    }

    private static void MapPanel<T>(IEndpointRouteBuilder routes, DashboardPanels panels, string panel, string[] parameters, Func<PanelQuery, HttpContext, T> answer, JsonTypeInfo<T> written, ILogger log) =>
        routes.MapGet(ApiPath + "/" + panel, context => Local(context, async () =>
        {
            if (!PanelQuery.TryRead(RawQuery.Of(context), parameters, out var query, out var error))
            {
                await PlainAnswers.BadRequestAsync(context, error);
                return;
            }

            T figures;
            try
            {
                // Must run before the answer is computed, which reads what this call updates. Both
                // are inside the try, so a database error in either becomes a 503.
                panels.CatchUp();
                figures = answer(query, context);
            }
            catch (System.Data.Common.DbException e)
            {
                log.LogWarning("Could not compute the dashboard's {Panel}: {Reason}", panel, e.Message);
                await PlainAnswers.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "the events database cannot be read just now");
                return;
            }

            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            await JsonSerializer.SerializeAsync(context.Response.Body, figures, written, context.RequestAborted);
        }));

    /// <summary>
    /// The answer is passed as a delegate so that none of it runs for a refused client.
    /// </summary>
    private static Task Local(HttpContext context, Func<Task> answer) =>
        Loopback.IsLocal(context) ? answer() : Loopback.RefuseAsync(context, "the dashboard");

    private static Task Page(HttpContext context, DashboardAssets assets, string name) =>
        assets.TryServe(context, name, out var written)
            ? written
            : PlainAnswers.WriteAsync(context, StatusCodes.Status404NotFound, "no such file");

    /// <summary>A panel's query: only the parameters the panel takes, each at most once.</summary>
    private sealed class PanelQuery
    {
        /// <summary>
        /// Null means that the parameter was not sent; Days then gives the caller's default.
        /// </summary>
        private int? _days;

        public string? Name { get; private set; }

        public int Days(int otherwise) => _days ?? otherwise;

        /// <summary>
        /// The query is assigned before the checks, so after a false result it is not null but may
        /// be incomplete; use the error instead.
        /// </summary>
        public static bool TryRead(string raw, string[] allowed, out PanelQuery query, out string error)
        {
            query = new PanelQuery();
            if (!StrictQuery.TryParse(raw, out var strict, out error))
            {
                return false;
            }

            // Comes before the values are checked, so days=7 is refused on a panel that takes no
            // parameters, although 7 is in range.
            var unknown = strict.Keys.FirstOrDefault(k => !allowed.Contains(k));
            if (unknown is not null)
            {
                error = $"unknown parameter '{unknown}'";
                return false;
            }

            if (strict[DashboardEndpoints.Days] is { } days)
            {
                // NumberStyles.None admits digits alone, so "+7", " 7" and "7.0" do not parse; 0
                // and 91 parse but fall outside the range.
                if (!int.TryParse(days, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value is < 1 or > MaxDays)
                {
                    error = $"days must be a whole number from 1 to {MaxDays}";
                    return false;
                }

                query._days = value;
            }

            if (strict[DashboardEndpoints.Name] is { } name)
            {
                // An empty name is refused rather than taken as no filter. The length counts
                // UTF-16 code units, so a character outside the basic plane counts as two.
                if (name.Length is 0 or > MaxNameLength)
                {
                    error = $"name must be 1 to {MaxNameLength} characters";
                    return false;
                }

                query.Name = name;
            }

            return true;
        }
    }
}
