using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Diagnostics;
using Engine.Timing;
using Game.Backend;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

public sealed class PendingRequestFileTests
{
    private const string GOOD_ENTRY = "{\"EventId\":\"UpdateUser\",\"Data\":\"{\\\"Data\\\":[1,2]}\"}";

    public static TheoryData<string, string> BadFiles => new()
    {
        { "a null entry", "{\"Requests\":[null]}" },
        { "an unknown operation", "{\"Requests\":[{\"EventId\":\"Teleport\",\"Data\":\"{\\\"Data\\\":[1]}\"}]}" },
        { "no operation", "{\"Requests\":[{\"Data\":\"{\\\"Data\\\":[1]}\"}]}" },
        { "an empty body", "{\"Requests\":[{\"EventId\":\"UpdateUser\",\"Data\":\"\"}]}" },
        { "no body", "{\"Requests\":[{\"EventId\":\"UpdateChallengeData\"}]}" },
        { "a good entry before a bad one", "{\"Requests\":[" + GOOD_ENTRY + ",null]}" },
        { "not JSON", "{\"Requests\":[" },
        { "an empty file", "" },
        { "a bare null", "null" },
        { "a list", "[" + GOOD_ENTRY + "]" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_queue_file_that_cannot_be_resent_is_set_aside_with_its_reason_logged_and_the_login_goes_on(string what, string content)
    {
        _ = what;
        using var rig = new BackendRig(_ => LocalHttpServer.Ok(ServerEnvelope.Seal("{\"UserID\":\"u-7\",\"GameSessionId\":\"s-2\"}")));
        var errors = new List<string>();
        rig.Game.Context.Log.AddListener(entry =>
        {
            if (entry.Level == LogLevel.Error)
            {
                errors.Add(entry.Message);
            }
        });
        string path = WriteQueueFile(content);
        BackendRig.LogIn();
        rig.Events.OnRequestAuthencationDataSuccess.Add(rig.Events.RequestUserInfor.Invoke);

        rig.Api.SetAuthenticationData(BackendRig.TOKEN);
        rig.StepUntilRaised("OnRequestUserInforSuccess");
        rig.Game.StepSeconds(3);

        Assert.Equal(new[] { "GetUserMobile" }, rig.Server.Requests.Select(r => ServerEnvelope.OpenRequest(r.Body).GetProperty("EventName").GetString()));
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.StartsWith(path + ".bad-", aside, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(errors, e => e.Contains(path, StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_bad_file_set_aside_earlier_is_kept_when_the_next_one_is_set_aside()
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        try
        {
            for (int start = 0; start < 2; start++)
            {
                using var rig = new BackendRig(_ => LocalHttpServer.Ok() with { StatusCode = 503 }, dataPath, keepData: true);
                WriteQueueFile("{\"Requests\":[null],\"Start\":" + start + "}");
                BackendRig.LogIn();
                rig.Api.SetAuthenticationData(BackendRig.TOKEN);
            }

            string[] aside = Directory.GetFiles(Path.Combine(dataPath, PendingRequestStore.FOLDER_NAME));
            Assert.Equal(new[] { "{\"Requests\":[null],\"Start\":0}", "{\"Requests\":[null],\"Start\":1}" }, aside.Select(File.ReadAllText).Order());
        }
        finally
        {
            Directory.Delete(dataPath, recursive: true);
        }
    }

    /// <summary>Writes the queue file of the test's login into the current engine's data folder.</summary>
    private static string WriteQueueFile(string content)
    {
        string path = PendingRequestStore.ForAccount(BackendRig.TOKEN)!.FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }
}
