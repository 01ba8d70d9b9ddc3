/*
 * Tests the HTTP helpers against the fixture's DevServer: HTTPManager called from script,
 * HttpClient's routines, and HttpGet of the connection manager. Requests start at the call, but
 * answers are delivered while frames are stepped, so tests wait with StepUntil before they look.
 * Script answers gather in a Lua list, HttpClient's go through Run into _lastAnswer, and the
 * connection manager's show up in the fixture's event record.
 */
using System.Text.Json;
using Engine.Scene;

namespace Game.Tests;

[Collection("statics")]
public sealed class HttpHelperTests : IDisposable
{
    /// <summary>
    /// Get hands the request id back to the test. Texts are stored as they come, so one empty
    /// answer and no answer both join to ""; tests wait for AnswerCount before comparing.
    /// </summary>
    readonly NetFixture _fx = new("""
        answers = {}
        function Get(url) return HTTPManager.GetAsync(url, function(text) answers[#answers + 1] = text end) end
        function Answers() return table.concat(answers, '|') end
        function AnswerCount() return #answers end
        """);

    public void Dispose() => _fx.Dispose();

    string Url(string path) => _fx.Server.HttpBase + path;

    int AnswerCount => _fx.Lua.CallResult<int>("AnswerCount");

    string Answers => _fx.Lua.CallResult<string>("Answers") ?? "";

    [Fact]
    public void Two_requests_in_one_frame_get_consecutive_ids_and_both_answer_in_call_order()
    {
        int first = _fx.Lua.CallResult<int>("Get", Url("hello"));
        int second = _fx.Lua.CallResult<int>("Get", Url("echo/rawquery?x=2"));
        // The fixture resets HTTPManager, so ids start again from the same value in each test.
        Assert.Equal(int.MinValue + 1, first);
        Assert.Equal(first + 1, second);
        // No frame has been stepped yet, so neither callback may have run inside the call itself.
        Assert.Equal(0, AnswerCount);
        Assert.True(_fx.StepUntil(() => AnswerCount == 2));
        Assert.Contains("hello 你好", Answers);
        Assert.Contains("?x=2", Answers);
        // An answered request must give up its registration, or the table would grow with each
        // call.
        Assert.Equal(0, HTTPManager.RegisteredCount);
    }

    [Theory]
    [InlineData("status/404")]
    [InlineData("status/500")]
    [InlineData("cut")]
    public void A_failed_request_answers_with_the_empty_text(string path)
    {
        _fx.Lua.CallResult<int>("Get", Url(path));
        Assert.True(_fx.StepUntil(() => AnswerCount == 1));
        Assert.Equal("", Answers);
    }

    [Fact]
    public void An_empty_url_answers_once_with_the_empty_text()
    {
        _fx.Lua.CallResult<int>("Get", "");
        Assert.True(_fx.StepUntil(() => AnswerCount == 1));
        Assert.Equal("", Answers);
        Assert.Equal(0, HTTPManager.RegisteredCount);
    }

    [Fact]
    public void Close_suppresses_the_answer_and_an_unknown_id_is_ignored()
    {
        // The 300 ms delay keeps this request open while it is closed below, and the quick one
        // proves that others still answer.
        int id = _fx.Lua.CallResult<int>("Get", Url("slow?ms=300"));
        int other = _fx.Lua.CallResult<int>("Get", Url("hello"));
        _fx.Step(2);
        HTTPManager.Close(id);
        // No request has this id; the call must pass without an exception and without touching the
        // open one.
        HTTPManager.Close(12345);
        Assert.True(_fx.StepUntil(() => AnswerCount == 1));
        // The closed request's answer has come back and been handed on: only now is its silence a result.
        Assert.True(_fx.StepUntil(() => _fx.Server.Requests.For("/slow").Any(r => r.Status == 200) && !HTTPManager.IsInFlight(id)));
        Assert.Equal("hello 你好", Answers);
        Assert.NotEqual(id, other);
    }

    static Dictionary<string, string> Json(string text) => JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;

    (int, string)? _lastAnswer;

    /// <summary>Runs a request routine on a component of the boot object until its callback answers.</summary>
    (int code, string text) Run(System.Collections.IEnumerator routine)
    {
        // Cleared before the routine starts, since an answer left from an earlier run would end
        // the wait at once.
        _lastAnswer = null;
        _fx.Boot.AddComponent<RoutineHost>().StartCoroutine(routine);
        Assert.True(_fx.StepUntil(() => _lastAnswer is not null));
        return _lastAnswer!.Value;
    }

    [Fact]
    public void HttpClient_Get_appends_the_fields_as_a_query_and_an_empty_map_leaves_the_url()
    {
        var client = new HttpClient();
        // The raw query comes back as it was sent, so the separators and the order of the fields
        // are checked too.
        var (code, text) = Run(client.Get(Url("echo/rawquery"), new() { ["a"] = "1", ["b"] = "2" }, (c, t) => _lastAnswer = (c, t)));
        Assert.Equal((0, "?a=1&b=2"), (code, text));
        Assert.Equal(1f, client.getProgress());

        (code, text) = Run(client.Get(Url("echo/rawquery"), [], (c, t) => _lastAnswer = (c, t)));
        // An empty map must not even add a question mark.
        Assert.Equal((0, ""), (code, text));
    }

    /// <summary>
    /// Each value has something that breaks a query when unescaped: '&amp;' and '=' split fields,
    /// '#' starts the fragment, '+' can be read as a space, '%' opens an escape, and the Chinese
    /// text needs encoding as bytes.
    /// </summary>
    [Theory]
    [InlineData("plain123")]
    [InlineData("a&b=c")]
    [InlineData("名字 with space")]
    [InlineData("100%+?#")]
    public void Field_values_from_scripts_arrive_whole_in_queries_and_forms(string value)
    {
        var client = new HttpClient();
        // The second field shows that the value before it neither swallowed nor cut off what
        // follows.
        var (code, text) = Run(client.Get(Url("echo/query"), new() { ["v"] = value, ["w"] = "x" }, (c, t) => _lastAnswer = (c, t)));
        Assert.Equal(0, code);
        Assert.Equal(new Dictionary<string, string> { ["v"] = value, ["w"] = "x" }, Json(text));

        (code, text) = Run(client.Post(Url("echo/form"), new() { ["v"] = value }, (c, t) => _lastAnswer = (c, t)));
        Assert.Equal(0, code);
        Assert.Equal(new Dictionary<string, string> { ["v"] = value }, Json(text));
    }

    /// <summary>
    /// Unlike HTTPManager, which answers these failures with the empty text, HttpClient gives code
    /// 1 and a text that says something.
    /// </summary>
    [Theory]
    [InlineData("status/404")]
    [InlineData("cut")]
    public void HttpClient_reports_an_error_status_or_a_short_body_with_1(string path)
    {
        var (code, text) = Run(new HttpClient().Get(Url(path), null, (c, t) => _lastAnswer = (c, t)));
        Assert.Equal(1, code);
        Assert.NotEqual("", text);
    }

    [Fact]
    public void A_peer_that_never_answers_ends_in_the_failure_answer_of_each_helper()
    {
        // Both timeouts are static, so the finally block must set them back even when an assertion
        // fails; otherwise 200 ms would hold for later tests.
        int before = HttpClient.TimeoutMs;
        HTTPManager.TimeoutMs = 200;
        HttpClient.TimeoutMs = 200;
        try
        {
            // The server would answer after 20000 ms, a hundred times the timeout, so only the
            // timeout can end the wait.
            _fx.Lua.CallResult<int>("Get", Url("slow?ms=20000"));
            Assert.True(_fx.StepUntil(() => AnswerCount == 1));
            Assert.Equal("", Answers);
            Assert.Equal((1, "Request timeout"), Run(new HttpClient().Get(Url("slow?ms=20000"), null, (c, t) => _lastAnswer = (c, t))));
        }
        finally
        {
            HTTPManager.TimeoutMs = 5000;
            HttpClient.TimeoutMs = before;
        }
    }

    [Fact]
    public void HttpGet_of_the_connection_manager_answers_Network_HttpResponse()
    {
        // No callback is passed: the answer reaches the script function Network.HttpResponse,
        // which the fixture records as "http:", the code and the text.
        _fx.Net.HttpGet(Url("hello"));
        Assert.True(_fx.StepUntil(() => _fx.Events.Contains("http:")));
        Assert.Equal("http:0:hello 你好", _fx.Events);
    }

    [Fact]
    public void Tokens_in_a_query_are_masked_in_log_lines()
    {
        // Names stay readable and only the values of token and Sign are replaced; user=7 shows
        // that other fields are left alone.
        Assert.Equal("http://h/p?user=7&token=***&Sign=***", NetHttp.ForLog("http://h/p?user=7&token=abc&Sign=xyz"));
    }

    sealed class RoutineHost : Behaviour;
}
