/*
 * Pins down how cFacebookUtil builds picture paths and reads Graph JSON for profiles, friends,
 * pictures, scores and app requests. The tests call its static methods directly, with no service
 * or game running. Friend reading takes two steps: DeserializeJSONFriends turns an answer into a
 * list of nodes, and GetFriendAtIndex or GetInvitableFriendAtIndex turns one node into a record of
 * texts. An optional member that is absent gives an empty, null or shorter result, while a value
 * of the wrong kind ends in a FormatException.
 */
using System.Text.Json.Nodes;
using Meowtain.Game.social;

namespace Meowtain.Game.Tests.Social;

public class FacebookGraphDataTests
{
    /// <summary>
    /// A bare JSON member without braces or a trailing comma, so each use has to supply the commas
    /// around it.
    /// </summary>
    private const string Pic = "\"picture\":{\"data\":{\"url\":\"https://pics.example/1.png\"}}";

    /// <summary>
    /// A null argument leaves its parameter out, and redirect=false stays last. The ".." case needs
    /// its own rule because ordinary percent-escaping leaves dots as they are, and a bare ".."
    /// would be resolved as a step up the path.
    /// </summary>
    [Theory]
    [InlineData("42", null, null, null, "/42/picture?g&redirect=false")]
    [InlineData("42", 128, 128, null, "/42/picture?g&width=128&height=128&redirect=false")]
    [InlineData("42", 128, 128, "large", "/42/picture?g&width=128&height=128&type=large&redirect=false")]
    [InlineData("42", null, 64, null, "/42/picture?g&height=64&redirect=false")]
    // An id or a type from outside stays one path segment or one query value.
    [InlineData("../me/friends?x=1#", null, null, null, "/..%2Fme%2Ffriends%3Fx%3D1%23/picture?g&redirect=false")]
    [InlineData("..", null, null, null, "/%2E%2E/picture?g&redirect=false")]
    [InlineData("7", null, null, "small&redirect=true", "/7/picture?g&type=small%26redirect%3Dtrue&redirect=false")]
    public void Picture_paths(string id, int? width, int? height, string? type, string expected) =>
        Assert.Equal(expected, cFacebookUtil.GetPictureURL(id, width, height, type));

    /// <summary>
    /// The first text only labels the case. The number under "picture" shows that a member outside
    /// the three copied ones is neither copied nor checked.
    /// </summary>
    public static TheoryData<string, string, string[]> Profiles => new()
    {
        { "all three", "{\"id\":\"1\",\"first_name\":\"Mia\",\"last_name\":\"Moreau\",\"picture\":5}", ["first_name=Mia", "id=1", "last_name=Moreau"] },
        { "a missing name only leaves its key out", "{\"id\":\"1\",\"first_name\":\"Mia\"}", ["first_name=Mia", "id=1"] },
        { "nothing", "{}", [] },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_profile_record_copies_the_members_that_are_there(string rule, string json, string[] expected)
    {
        // The label is there for the test's display name; the discard counts as a use of the
        // parameter.
        _ = rule;
        // Sorting keeps the comparison independent of the order in which the record lists its
        // keys.
        Assert.Equal(expected, cFacebookUtil.DeserializeJSONProfile(json).Select(p => p.Key + "=" + p.Value).Order());
    }

    /// <summary>
    /// The number for "id" is refused rather than turned into the text "5".
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"id\":5}")]
    public void A_profile_that_is_not_an_object_or_holds_a_number_for_a_name_fails_the_read(string json) =>
        Assert.Throws<FormatException>(() => cFacebookUtil.DeserializeJSONProfile(json));

    [Fact]
    public void Three_friends_one_without_installed_give_three_records_the_third_without_the_key()
    {
        var json = "{\"id\":\"1\",\"friends\":{\"data\":["
            + "{\"id\":\"2\",\"first_name\":\"A\",\"last_name\":\"B\"," + Pic + ",\"installed\":true},"
            + "{\"id\":\"3\",\"first_name\":\"C\",\"last_name\":\"D\"," + Pic + ",\"installed\":false},"
            + "{\"id\":\"4\",\"first_name\":\"E\",\"last_name\":\"F\"," + Pic + "}]}}";
        var list = cFacebookUtil.DeserializeJSONFriends(json);
        var records = Enumerable.Range(0, list.Count).Select(i => cFacebookUtil.GetFriendAtIndex(list, i)!).ToList();
        // The flag is stored as .NET writes a bool, with a capital letter; invitable friends'
        // records hold a lower-case "false" instead.
        Assert.Equal(["True", "False"], records.Take(2).Select(r => r["installed"]));
        // A missing flag stays distinguishable from false, so a reader of the record must test for
        // the key first.
        Assert.False(records[2].ContainsKey("installed"));
        Assert.All(records, r => Assert.Equal("https://pics.example/1.png", r["image_url"]));
        Assert.Equal("E", records[2]["first_name"]);
    }

    /// <summary>
    /// The numbers mark where each element came from: 1 is the invitable friend although "friends"
    /// could be read first, and 2 and 3 keep their own order. With neither member present the list
    /// is empty, not an error.
    /// </summary>
    [Theory]
    [InlineData("{\"invitable_friends\":{\"data\":[{\"n\":1}]},\"friends\":{\"data\":[{\"n\":2},{\"n\":3}]}}", "1,2,3")]
    [InlineData("{\"friends\":{\"data\":[{\"n\":2}]}}", "2")]
    [InlineData("{\"id\":\"1\"}", "")]
    public void Friend_lists_put_invitable_friends_first_then_friends(string json, string order) =>
        Assert.Equal(order, string.Join(",", cFacebookUtil.DeserializeJSONFriends(json).Select(n => n!["n"]!.GetValue<int>())));

    /// <summary>
    /// Only a missing "friends" member counts as no friends; once it is there, it must be an object
    /// holding a "data" array.
    /// </summary>
    [Theory]
    [InlineData("{\"friends\":5}")]
    [InlineData("{\"friends\":{\"data\":{}}}")]
    [InlineData("{\"friends\":{}}")]
    public void A_friends_member_of_the_wrong_kind_fails_the_read(string json) =>
        Assert.Throws<FormatException>(() => cFacebookUtil.DeserializeJSONFriends(json));

    /// <summary>
    /// Each entry spoils one thing in an otherwise complete friend, so a failure points at a single
    /// check.
    /// </summary>
    public static TheoryData<string, string> BrokenFriends => new()
    {
        { "no id", "{\"first_name\":\"A\",\"last_name\":\"B\"," + Pic + "}" },
        { "no last name", "{\"id\":\"2\",\"first_name\":\"A\"," + Pic + "}" },
        { "a name that is a number", "{\"id\":\"2\",\"first_name\":7,\"last_name\":\"B\"," + Pic + "}" },
        { "no picture", "{\"id\":\"2\",\"first_name\":\"A\",\"last_name\":\"B\"}" },
        { "a picture that is not an object", "{\"id\":\"2\",\"first_name\":\"A\",\"last_name\":\"B\",\"picture\":\"x\"}" },
        { "a picture without data", "{\"id\":\"2\",\"first_name\":\"A\",\"last_name\":\"B\",\"picture\":{}}" },
        { "a picture without url", "{\"id\":\"2\",\"first_name\":\"A\",\"last_name\":\"B\",\"picture\":{\"data\":{}}}" },
        { "installed that is a text", "{\"id\":\"2\",\"first_name\":\"A\",\"last_name\":\"B\"," + Pic + ",\"installed\":\"yes\"}" },
        { "an element that is not an object", "3" },
    };

    [Theory]
    [MemberData(nameof(BrokenFriends))]
    public void A_friend_element_missing_a_copied_member_or_of_the_wrong_kind_fails_the_read(string rule, string element)
    {
        _ = rule;
        // The node goes into the list directly, so the exception can only come from reading the
        // record, not from reading the friends list.
        var list = new List<JsonNode?> { JsonNode.Parse(element) };
        Assert.Throws<FormatException>(() => cFacebookUtil.GetFriendAtIndex(list, 0));
    }

    [Fact]
    public void Invitable_friend_records_are_never_installed_and_need_a_name()
    {
        // The second friend lacks only its name. The list itself still reads well, and the failure
        // appears when index 1 is turned into a record.
        var list = cFacebookUtil.DeserializeJSONFriends("{\"invitable_friends\":{\"data\":[{\"id\":\"t1\",\"name\":\"Basil\"," + Pic + "},{\"id\":\"t2\"," + Pic + "}]}}");
        var record = cFacebookUtil.GetInvitableFriendAtIndex(list, 0)!;
        Assert.Equal(["id=t1", "image_url=https://pics.example/1.png", "installed=false", "name=Basil"], record.Select(p => p.Key + "=" + p.Value).Order());
        Assert.Throws<FormatException>(() => cFacebookUtil.GetInvitableFriendAtIndex(list, 1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Indices_outside_the_list_answer_null(int index)
    {
        // With one element, -1 and 1 lie just outside either end. The element is an empty object,
        // which would throw if it were read as a friend, so null shows that the index is checked
        // first.
        var list = new List<JsonNode?> { JsonNode.Parse("{}") };
        Assert.Null(cFacebookUtil.GetFriendAtIndex(list, index));
        Assert.Null(cFacebookUtil.GetInvitableFriendAtIndex(list, index));
    }

    [Fact]
    public void A_random_friend_of_an_empty_list_is_null_and_of_one_friend_is_that_friend()
    {
        Assert.Null(cFacebookUtil.RandomFriend([]));
        // With a single friend the random choice has one possible result, which makes it testable.
        var one = new List<JsonNode?> { JsonNode.Parse("{\"id\":\"2\",\"first_name\":\"A\",\"last_name\":\"B\"," + Pic + "}") };
        Assert.Equal("2", cFacebookUtil.RandomFriend(one)!["id"]);
    }

    /// <summary>
    /// A null address and an absent one both mean no picture; extra members beside them are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"url\":\"https://x/p.png\"}}", "https://x/p.png")]
    [InlineData("{\"data\":{\"url\":null}}", null)]
    [InlineData("{\"data\":{\"is_silhouette\":true}}", null)]
    public void Picture_answers_give_their_address_or_null(string json, string? expected) =>
        Assert.Equal(expected, cFacebookUtil.DeserializePictureURLString(json));

    /// <summary>
    /// The "data" object is required here, unlike the address inside it.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"data\":[]}")]
    [InlineData("{\"data\":{\"url\":5}}")]
    public void Picture_answers_without_data_or_with_a_number_for_the_address_fail_the_read(string json) =>
        Assert.Throws<FormatException>(() => cFacebookUtil.DeserializePictureURLString(json));

    /// <summary>
    /// A count of -1 stands for a null list, since a real count can't be negative.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[1,2]}", 2)]
    [InlineData("{}", 0)]
    [InlineData("{\"data\":null}", -1)]
    public void Scores_are_the_data_list_empty_without_it_and_null_for_a_null_list(string json, int count)
    {
        var scores = cFacebookUtil.DeserializeScores(json);
        Assert.Equal(count, scores?.Count ?? -1);
        // App requests treat a null list as empty: for -1 the expected count is Math.Max(0, -1),
        // which is 0.
        Assert.Equal(Math.Max(0, count), cFacebookUtil.DeserializeJSONAppRequests(json).Count);
    }
}
