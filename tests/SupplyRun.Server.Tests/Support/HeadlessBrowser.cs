/*
 * Starts a Chromium for page tests and lets them run scripts in it. Open finds both programs,
 * makes a temporary profile folder and starts the driver; if either step fails, Unavailable ends
 * the test as skipped or failed. A test then polls with WaitForAsync until the page is ready and
 * reads values with Run. The instance owns both the driver and the profile folder, so it must be
 * disposed.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace SupplyRun.Server.Tests.Support;

/// <summary>
/// Debian's Chromium, headless, driven through chromium-driver by Selenium, with a fresh profile
/// and everything that would reach the network switched off. Found through SUPPLYRUN_CHROMIUM and
/// SUPPLYRUN_CHROMEDRIVER, else on PATH. Without them a test skips with the reason; under
/// <c>CI=true</c> it fails, because CI installs both.
/// </summary>
public sealed class HeadlessBrowser : IDisposable
{
    private readonly TempFolder _profile;

    private HeadlessBrowser(ChromeDriver driver, TempFolder profile)
    {
        Driver = driver;
        _profile = profile;
    }

    public ChromeDriver Driver { get; }

    public static HeadlessBrowser Open()
    {
        var browser = Find("SUPPLYRUN_CHROMIUM", "chromium", "chromium-browser");
        var driverPath = Find("SUPPLYRUN_CHROMEDRIVER", "chromedriver");
        if (browser is null || driverPath is null)
        {
            Unavailable("No browser: chromium and chromedriver are needed (apt-get install chromium chromium-driver, "
                + "or set SUPPLYRUN_CHROMIUM and SUPPLYRUN_CHROMEDRIVER).");
        }

        var profile = new TempFolder();
        var options = new ChromeOptions { BinaryLocation = browser };
        options.AddArguments(
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1440,2200", "--user-data-dir=" + profile.Path);
        if (OperatingSystem.IsLinux() && Environment.UserName == "root")
        {
            // Chromium refuses to start as root with its sandbox on.
            options.AddArgument("--no-sandbox");
        }

        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driverPath)!, Path.GetFileName(driverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        // Until the constructor returns, no instance owns the profile folder, so a failed start
        // has to delete it here.
        try
        {
            return new HeadlessBrowser(new ChromeDriver(service, options, TimeSpan.FromSeconds(60)), profile);
        }
        catch (WebDriverException e)
        {
            profile.Dispose();
            Unavailable("The browser did not start: " + e.Message);
            // Unavailable throws on both of its paths, so this is not reached; the compiler needs
            // it because the method must return a value.
            throw;
        }
    }

    /// <summary>Waits (up to 20 s) until <paramref name="script"/> returns true in the page.</summary>
    public async Task WaitForAsync(string script, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            // The script is placed inside an expression, so it must be one, without "return" or a
            // closing semicolon. The double negation turns a truthy value, such as a non-empty
            // string, into true.
            if (Driver.ExecuteScript("return !!(" + script + ");") is true)
            {
                return;
            }

            await Task.Delay(100);
        }

        Assert.Fail($"The page never showed {what}.");
    }

    /// <summary>
    /// Unlike in WaitForAsync, the script needs its own "return". The cast only unboxes, and
    /// Selenium hands whole numbers back as long, so T must be long for them, not int.
    /// </summary>
    public T Run<T>(string script) => (T)Driver.ExecuteScript(script)!;

    public void Dispose()
    {
        // The browser is ended first because it works in the profile folder, which is deleted
        // last.
        Driver.Quit();
        Driver.Dispose();
        _profile.Dispose();
    }

    private static string? Find(string setting, params string[] names)
    {
        var configured = Environment.GetEnvironmentVariable(setting);
        if (!string.IsNullOrEmpty(configured))
        {
            // A configured path that does not exist gives null; PATH is not tried in its place.
            return File.Exists(configured) ? configured : null;
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Folder order in PATH comes first; the order of names decides only within one folder.
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(folder => names.Select(name => Path.Combine(folder, name)))
            .FirstOrDefault(File.Exists);
    }

    private static void Unavailable(string reason)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail("CI=true needs the browser for the page tests. " + reason);
        }

        Skip.If(true, reason);
    }
}
