/*
 * Pins down the query string that an analytics event turns into, from its field order and number
 * format to its percent-encoding, and checks that the server stores it unchanged.
 * WithExampleDevice fixes the device, clock and user id so that the expected text can be written
 * out by hand. Tests that reach the server send through a ZebEventApi component and then poll with
 * StoredAsync, which filters by session because the class shares one database. The device values
 * are static, so they are saved when the test object is created and put back in Dispose.
 */
using System.Globalization;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Identity;

namespace SupplyRun.Game.Tests.Services;

public sealed class EventQueryTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    private const string UserUid = "0f8c2d1e-4b7a-4c3e-9d21-5a6b7c8d9e0f";
    private const string DeviceId = "7d3f1a2b-6c5e-4f8a-9b0d-1e2f3a4b5c6d";

    /// <summary>
    /// The 42 milliseconds must print as .042, which proves the padding to three digits.
    /// </summary>
    private static readonly DateTime ExampleUtc = new(2024, 3, 5, 14, 7, 9, 42, DateTimeKind.Utc);

    /// <summary>
    /// Captured by the field initializer, which runs before the test body overwrites these statics.
    /// </summary>
    private readonly (string, string, string, string, string, string, SystemLanguage) device =
        (DeviceInfo.productName, DeviceInfo.appVersion, DeviceInfo.operatingSystem, DeviceInfo.deviceModel, DeviceInfo.deviceName,
            DeviceInfo.deviceUniqueIdentifier, DeviceInfo.systemLanguage);

    public void Dispose()
    {
        (DeviceInfo.productName, DeviceInfo.appVersion, DeviceInfo.operatingSystem, DeviceInfo.deviceModel, DeviceInfo.deviceName,
            DeviceInfo.deviceUniqueIdentifier, DeviceInfo.systemLanguage) = device;
    }

    [Fact]
    public async Task The_session_start_query_matches_the_worked_example_field_by_field_and_is_stored_as_sent()
    {
        using var scope = WithExampleDevice();
        var sessionStart = new ZebEvent("SESSION_START", -1, "");
        var query = sessionStart.ToGetQueryString();

        // The order is part of the check. The local time is computed, not written out, so that the
        // test passes in any time zone.
        var expected = new (string Key, string Value)[]
        {
            ("game_name", "Sample%20Runner"),
            ("game_version", "1.2.0"),
            ("event", "SESSION_START"),
            ("event_num_value", "-1"),
            ("comment", ""),
            ("created_at_utc", "2024-03-05%2014%3A07%3A09.042"),
            ("created_at_local", Encode(ExampleUtc.ToLocalTime())),
            ("created_at", "2024-03-05%2014%3A07%3A09.042"),
            ("user_uid", UserUid),
            ("session_uid", ZebEvent.User!.SessionUid),
            ("os_info", "OS%2013"),
            ("system_lang", "English"),
            ("idfa", DeviceId),
            ("os_version", ""),
            ("device_model", "Model%20A1"),
            ("device_name", "My%20phone"),
            ("ab_test", ""),
        };
        var fields = query.Split('&').Select(pair => pair.Split('=')).ToList();
        // An unencoded equals sign in a value would give three parts; an empty value still gives
        // two.
        Assert.All(fields, pair => Assert.Equal(2, pair.Length));
        Assert.Equal(expected, fields.Select(pair => (pair[0], pair[1])).ToArray());
        // The pattern of a random version 4 GUID: a 4 opens the third group, and 8, 9, a or b the
        // fourth.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", ZebEvent.User.SessionUid);

        SendThroughServices(scope, sessionStart);
        var stored = await StoredAsync(scope, "SESSION_START");
        Assert.Equal(query, stored["raw_query"]);
        Assert.Equal("Sample Runner", stored["game_name"]);
        Assert.Equal("2024-03-05 14:07:09.042", stored["created_at_utc"]);
        Assert.Equal(stored["created_at_utc"], stored["created_at"]);
        Assert.Equal("My phone", stored["device_name"]);
    }

    [Fact]
    public async Task A_comment_with_spaces_colons_and_ampersands_is_percent_encoded_and_adds_no_query_members()
    {
        using var scope = WithExampleDevice();
        const string comment = "error message: load failed & retry=2 ü";
        var zebEvent = new ZebEvent("AD_FAILED_BANNER", 2, comment);
        var query = zebEvent.ToGetQueryString();

        Assert.Contains("&comment=error%20message%3A%20load%20failed%20%26%20retry%3D2%20%C3%BC&created_at_utc=", query, StringComparison.Ordinal);
        // An event has 17 members, as in the worked example; the ampersand in the comment would
        // make 18 if it were sent raw.
        Assert.Equal(17, query.Split('&').Length);

        SendThroughServices(scope, zebEvent);
        var stored = await StoredAsync(scope, "AD_FAILED_BANNER");
        Assert.Equal(comment, stored["comment"]);
        Assert.Equal("2", stored["event_num_value"]);
        Assert.Equal(UserUid, stored["user_uid"]);
    }

    /// <summary>
    /// Seven digits still print in full, but 123456789 rounds to 1.234568E+08, whose plus sign must
    /// be sent as %2B.
    /// </summary>
    [Theory]
    [InlineData(-1f, "-1")]
    [InlineData(3f, "3")]
    [InlineData(0.25f, "0.25")]
    [InlineData(1234567f, "1234567")]
    [InlineData(123456789f, "1.234568E%2B08")]
    public void The_value_prints_in_general_form_with_at_most_seven_digits(float value, string printed)
    {
        using var scope = WithExampleDevice();
        var query = new ZebEvent("X", value, "").ToGetQueryString();
        Assert.Contains("&event_num_value=" + printed + "&comment=&created_at_utc=", query, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_are_percent_encoded_byte_by_byte_of_their_utf8_with_broken_surrogates_replaced()
    {
        // The last cases hold surrogates without a partner. Each becomes the replacement character
        // U+FFFD, which is EF BF BD in UTF-8.
        var cases = new (string Value, string Encoded)[]
        {
            ("AZaz09-._~", "AZaz09-._~"),
            ("a b&c=d+e/f?", "a%20b%26c%3Dd%2Be%2Ff%3F"),
            ("ü€", "%C3%BC%E2%82%AC"),
            ("\U0001F600!", "%F0%9F%98%80%21"),
            ("x\uD800", "x%EF%BF%BD"),
            ("\uDC00y\uD83Dz", "%EF%BF%BDy%EF%BF%BDz"),
            ("", ""),
        };
        foreach (var (value, encoded) in cases)
        {
            Assert.Equal(encoded, QueryEncoding.Encode(value));
            // Byte for byte what the UTF-8 encoder makes of the value, replacement characters included.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(value), DecodeBytes(encoded));
        }
    }

    /// <summary>
    /// Reverses the encoding without using the code under test: a percent sign and two hex digits
    /// become one byte, and other characters, being ASCII, become their own. "a%20b" gives 61 20
    /// 62.
    /// </summary>
    private static byte[] DecodeBytes(string encoded)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < encoded.Length; i++)
        {
            if (encoded[i] == '%')
            {
                bytes.Add(Convert.ToByte(encoded.Substring(i + 1, 2), 16));
                // Together with the loop's own step this passes over all three characters of the
                // escape.
                i += 2;
            }
            else
            {
                bytes.Add((byte)encoded[i]);
            }
        }

        return bytes.ToArray();
    }

    [Fact]
    public void The_user_id_is_kept_across_launches_an_empty_one_is_replaced_and_each_launch_has_its_own_session()
    {
        using var scope = WithExampleDevice();
        // Overwrites the id that WithExampleDevice stored, since an empty id must count as
        // missing.
        KeyValueStore.SetString(ZebUser.UserUidKey, "");
        var first = new ZebUser();
        // Stands for a second launch: it reads the id the first one saved but draws a new session
        // id.
        var second = new ZebUser();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first.Uid);
        Assert.Equal(first.Uid, KeyValueStore.GetString(ZebUser.UserUidKey));
        Assert.Equal(first.Uid, second.Uid);
        Assert.NotEqual(first.SessionUid, second.SessionUid);
        Assert.Contains("&os_version=&device_model=", first.ToGetQueryString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The order matters: the device values and the saved user id must be in place before ZebUser
    /// is built, because the expected queries rest on them. The scene holds one object, "Sender",
    /// to which SendThroughServices attaches its component. The caller disposes the returned scope.
    /// </summary>
    private ServicesScope WithExampleDevice()
    {
        var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl), [new SceneDefinition("Empty", static () => _ = new GameObject("Sender"))]);
        DeviceInfo.productName = "Sample Runner";
        DeviceInfo.appVersion = "1.2.0";
        DeviceInfo.operatingSystem = "OS 13";
        DeviceInfo.deviceModel = "Model A1";
        DeviceInfo.deviceName = "My phone";
        DeviceInfo.deviceUniqueIdentifier = DeviceId;
        DeviceInfo.systemLanguage = SystemLanguage.English;
        Clock.Override = ExampleUtc;
        KeyValueStore.SetString(ZebUser.UserUidKey, UserUid);
        scope.Harness.Boot();
        ZebEvent.User = new ZebUser();
        return scope;
    }

    private static void SendThroughServices(ServicesScope scope, ZebEvent zebEvent)
    {
        var sender = scope.Harness.Object("Sender").AddComponent<ZebEventApi>();
        sender.SendEvent(zebEvent);
    }

    /// <summary>
    /// Steps the host on each pass so that the pending request can move on, then reads the stored
    /// rows. It fails after 10 s without a match, and also if the event was stored twice.
    /// </summary>
    private async Task<Dictionary<string, string?>> StoredAsync(ServicesScope scope, string eventName)
    {
        var session = ZebEvent.User!.SessionUid;
        var until = DateTimeOffset.UtcNow.AddSeconds(10);
        while (true)
        {
            scope.Host.Step();
            var rows = await server.EventsAsync();
            var match = rows.Where(r => r["session_uid"] == session && r["event"] == eventName).ToList();
            if (match.Count > 0)
            {
                return Assert.Single(match);
            }

            Assert.True(DateTimeOffset.UtcNow <= until, $"No \"{eventName}\" event of this session was stored within 10 s.");

            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Uses the same format and encoder as the UTC fields, so 14:07:09.042 becomes
    /// 14%3A07%3A09.042.
    /// </summary>
    private static string Encode(DateTime time) =>
        QueryEncoding.Encode(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
}
