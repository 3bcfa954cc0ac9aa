/*
 * Exercises the operator's side of the service: removing entries, banning and unbanning players,
 * listing refused scores, and the audit trail of those actions. Requests go over HTTP with the
 * operator's token, and results are checked through the admin replies, the public boards and the
 * audit file. The long test is one sequence in which later counts, the refusal list and the audit
 * lines depend on the earlier steps, so adding or moving a request can change what is expected
 * further down. The last test uses two services on one Redis to see a ban cross between them.
 */
using System.Net;
using System.Text.Json;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

public sealed class ModerationTests
{
    const string Operator = "operator-token-for-tests-0001";
    /// <summary>
    /// A second board, needed to tell removal from one board from removal everywhere.
    /// </summary>
    const string Other = "leaderboard_bomb_mode";

    [Fact]
    public async Task Moderation_is_off_without_an_operator_token_and_takes_one_from_a_file()
    {
        await using (var off = await Backend.StartServiceAsync(["--in-memory"]))
        {
            using var http = Backend.Client(off);
            // With no operator token configured the admin route answers 404, even to a request
            // that carries a token.
            using var reply = await http.SendAsync(Request(HttpMethod.Get, "/v1/admin/refused", token: Operator));
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }
        var file = Path.GetTempFileName();
        try
        {
            // The line end is written on purpose: the bare token is accepted below, so the service
            // must not count the newline as part of it.
            await File.WriteAllTextAsync(file, Operator + "\n");
            await using var on = await Backend.StartServiceAsync(["--in-memory"], o => o.OperatorTokenFile = file);
            using var http = Backend.Client(on);
            using (var ok = await http.SendAsync(Request(HttpMethod.Get, "/v1/admin/refused", token: Operator)))
                Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            // Once moderation is on, a missing token gives 401 rather than the 404 seen above.
            using (var none = await http.SendAsync(Request(HttpMethod.Get, "/v1/admin/refused")))
                Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
            // A player's token is no operator's.
            var p = await http.RegisterAsync("Ann");
            using (var player = await http.SendAsync(Request(HttpMethod.Delete, $"/v1/admin/players/{p.Id}/entries", token: p.Token)))
                Assert.Equal(HttpStatusCode.Unauthorized, player.StatusCode);
        }
        finally
        {
            // The service is scoped to the try block, so it has stopped before its token file
            // goes.
            File.Delete(file);
        }
    }

    [Fact]
    public async Task An_operator_removes_entries_bans_a_cheat_and_reads_the_refusals_and_every_action_is_audited()
    {
        // The file exists and is empty from the start, so the lines read at the end all come from
        // this test.
        var audit = Path.GetTempFileName();
        try
        {
            await using var service = await Backend.StartServiceAsync(["--in-memory"], o =>
            {
                o.OperatorToken = Operator;
                o.AuditFile = audit;
            });
            using var http = Backend.Client(service);
            var ann = await http.RegisterAsync("Ann");
            var ben = await http.RegisterAsync("Ben");
            var cheat = await http.RegisterAsync("Cheat");
            // Each player gets an entry on both boards, which is where the later counts of 1 and 2
            // come from. The cheat's score is the largest 32-bit signed integer and is still
            // accepted.
            foreach (var (p, s) in new[] { (ann, 300L), (ben, 200L), (cheat, 2147483647L) })
            {
                Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(p, s)).Status);
                Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(p, s, Other)).Status);
            }

            // Sends with the operator's token and checks the status before handing back the body,
            // so callers look only at the content of an expected reply.
            async Task<JsonElement> Admin(HttpMethod method, string path, HttpStatusCode expected = HttpStatusCode.OK)
            {
                using var reply = await http.SendAsync(Request(method, path, token: Operator));
                Assert.Equal(expected, reply.StatusCode);
                return await BodyAsync(reply);
            }

            // One board, then all of them.
            Assert.Equal(1, (await Admin(HttpMethod.Delete, $"/v1/admin/boards/{Board}/entries/{ann.Id}")).GetProperty("entries").GetInt32());
            Assert.DoesNotContain(await http.TopAsync(), e => e.Name == "Ann");
            Assert.Contains(await http.TopAsync(Other), e => e.Name == "Ann");
            Assert.Equal(2, (await Admin(HttpMethod.Delete, $"/v1/admin/players/{ben.Id}/entries")).GetProperty("entries").GetInt32());
            Assert.DoesNotContain((await http.TopAsync()).Concat(await http.TopAsync(Other)), e => e.Name == "Ben");

            // A ban takes the cheat off every board and refuses their writes; the refusal is listed.
            Assert.Equal(2, (await Admin(HttpMethod.Put, $"/v1/admin/players/{cheat.Id}/ban")).GetProperty("entriesRemoved").GetInt32());
            Assert.Equal(["Ann"], (await http.TopAsync(Other)).Select(e => e.Name));
            Assert.Equal(HttpStatusCode.Forbidden, (await http.SubmitAsync(cheat, 2147483647)).Status);
            // The cheat's own valid token is used, so the answer is 403 for the ban and not 401
            // for the token.
            using (var rename = await http.SendAsync(Request(HttpMethod.Put, $"/v1/players/{cheat.Id}/name", Json(new { name = "Innocent" }), cheat.Token)))
                Assert.Equal(HttpStatusCode.Forbidden, rename.StatusCode);
            // Adds a second refusal, newer than the cheat's, for the list read below.
            Assert.Equal(HttpStatusCode.BadRequest, (await http.SubmitAsync(ann, -1)).Status);
            // Nobody has registered this id. The ban fails with 404 but still leaves an audit
            // line.
            await Admin(HttpMethod.Put, $"/v1/admin/players/{new string('0', 32)}/ban", HttpStatusCode.NotFound);

            // Newest first: Ann's -1 comes before the cheat's refused score. The cheat's refused
            // rename happened between the two and does not appear.
            var refused = (await Admin(HttpMethod.Get, "/v1/admin/refused?count=2")).GetProperty("refused");
            Assert.Equal(2, refused.GetArrayLength());
            Assert.Equal((ann.Id, -1L, 400, "score out of range"), Row(refused[0]));
            Assert.Equal((cheat.Id, 2147483647L, 403, "banned player"), Row(refused[1]));
            Assert.DoesNotContain(cheat.Token, refused.GetRawText());

            // Lifted: the cheat writes again (what was taken off stays off until then).
            await Admin(HttpMethod.Delete, $"/v1/admin/players/{cheat.Id}/ban");
            Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(cheat, 5)).Status);

            // The denied request asks for Ann's remaining entry to be removed; finding her still
            // on the other board afterwards shows that nothing was done.
            using (var wrong = await http.SendAsync(Request(HttpMethod.Delete, $"/v1/admin/players/{ann.Id}/entries", token: Operator + "!")))
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains(await http.TopAsync(Other), e => e.Name == "Ann");

            // Each audit line is a JSON object of its own, flattened here to action, player id and
            // outcome. All three properties must be present, or GetProperty throws.
            var actions = (await File.ReadAllLinesAsync(audit)).Select(l => JsonDocument.Parse(l).RootElement)
                .Select(e => e.GetProperty("action").GetString() + " " + e.GetProperty("playerId").GetString() + " " + e.GetProperty("outcome").GetString()).ToList();
            // The whole list is compared in order, so an extra line fails as well: the scores,
            // board reads and refused player writes above leave none. An action without a player
            // has an empty id, hence the two spaces in "list refused  2 listed".
            Assert.Equal(
            [
                $"remove entry {ann.Id} removed",
                $"remove entries {ben.Id} 2 removed",
                $"ban {cheat.Id} banned, 2 entries removed",
                $"ban {new string('0', 32)} unknown player",
                "list refused  2 listed",
                $"unban {cheat.Id} ban lifted",
                $"denied DELETE /v1/admin/players/{ann.Id}/entries  wrong token",
            ], actions);
            // The denied token was the right one plus "!", so this also catches an audit line that
            // copied the token presented.
            Assert.DoesNotContain(Operator, await File.ReadAllTextAsync(audit));
        }
        finally
        {
            File.Delete(audit);
        }
    }

    [SkippableFact]
    public async Task A_ban_through_one_instance_holds_at_once_on_another_of_the_same_server()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        using var redis = await RedisServerProcess.StartAsync();
        // Only this instance has the operator token; the other can learn of the ban only through
        // the shared Redis.
        await using var a = await Backend.StartServiceAsync(["--redis", redis.Endpoint], o => o.OperatorToken = Operator);
        await using var b = await Backend.StartServiceAsync(["--redis", redis.Endpoint]);
        using var viaA = Backend.Client(a);
        using var viaB = Backend.Client(b);
        var cheat = await viaB.RegisterAsync("Cheat");
        // B has just seen the player's token, and would keep it for a while.
        Assert.Equal(HttpStatusCode.OK, (await viaB.SubmitAsync(cheat, 10)).Status);
        using (var ban = await viaA.SendAsync(Request(HttpMethod.Put, $"/v1/admin/players/{cheat.Id}/ban", token: Operator)))
            Assert.Equal(HttpStatusCode.OK, ban.StatusCode);
        // Sent straight after the ban with no delay, so B must refuse even though it accepted the
        // same token a moment ago.
        Assert.Equal(HttpStatusCode.Forbidden, (await viaB.SubmitAsync(cheat, 20)).Status);
        // Zero shows that the earlier 10 was removed and the refused 20 not stored.
        Assert.Equal(0, (await viaB.RankingAsync(cheat.Id)).score);
    }

    /// <summary>
    /// Makes one tuple of a refusal, so that all four fields are compared at once.
    /// </summary>
    static (string?, long, int, string?) Row(JsonElement r) =>
        (r.GetProperty("playerId").GetString(), r.GetProperty("score").GetInt64(), r.GetProperty("status").GetInt32(), r.GetProperty("reason").GetString());
}
