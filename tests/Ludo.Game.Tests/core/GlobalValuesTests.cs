/*
 * Checks the keyed value store Util_GlobalValues together with the places it saves to: the
 * preferences, the credential store and the log. A typical test registers a key with Add_Value,
 * attaches a listener, then sets, saves or loads and compares the return value, the listener's
 * record and the stored data. Tests of persistence put a restart between saving and loading, so
 * that the value has to come from storage. The stores belong to one test at a time, because xUnit
 * builds a new instance of the class for each case and disposes it afterwards.
 */
using Ludo.Engine;
using GV = Ludo.Game.Util_GlobalValues;
using VT = Ludo.Game.Util_GlobalValues.ValueType;

namespace Ludo.Game.Tests;

public sealed class GlobalValuesTests : IDisposable
{
    /// <summary>
    /// Created anew for each case, theory rows included. Tests reuse keys such as Coin and assert
    /// on the whole log, so both must start out empty: a leftover key would turn Add_Value into a
    /// set and log a warning.
    /// </summary>
    private readonly GameStores _stores = new();

    public void Dispose() => _stores.Dispose();

    /// <summary>
    /// Held in a field so that several uses can pass the very same reference, which is what
    /// Set_Value compares.
    /// </summary>
    private static readonly string Text = "B2";
    /// <summary>
    /// Boxed once here. A literal 7 converted to object at each use gives a new box each time, as
    /// in the row that boxes it twice.
    /// </summary>
    private static readonly object BoxedSeven = 7;

    // (first value, second value, whether the second Set_Value counts as a change)
    public static TheoryData<string, object?, object?, bool> SecondSets => new()
    {
        { "same text object", Text, Text, false },
        { "equal text, other object", Text, new string(Text.AsSpan()), true },
        { "same boxed number", BoxedSeven, BoxedSeven, false },
        { "same number boxed twice", 7, 7, true },
        { "null onto null", null, null, false },
    };

    // Enumerated at run time: serialised arguments would lose the object identity under test.
    [Theory]
    [MemberData(nameof(SecondSets), DisableDiscoveryEnumeration = true)]
    public void Set_Value_counts_a_change_by_reference_not_by_equality(string _, object? first, object? second, bool changes)
    {
        // Registered as Object holding null, so one setup serves the text, number and null rows
        // alike.
        GV.Add_Value("K", null, VT.Object);
        // The first value goes in before the listener is attached, so the counter sees the second
        // set alone.
        GV.Set_Value("K", first);
        var fired = 0;
        GV.Add_Listener("K", _ => fired++);

        // With 7 boxed twice the values are equal but the boxes are two objects, so the set
        // returns true and the listener runs once. With the shared box it returns false and the
        // counter stays at 0.
        Assert.Equal(changes, GV.Set_Value("K", second));
        Assert.Equal(changes ? 1 : 0, fired);
        // Compares references, since an equality check could not tell whether the second of two
        // equal texts was really stored.
        Assert.Same(changes ? second : first, GV.Get_Value("K"));
    }

    [Fact]
    public void Setting_the_same_object_with_save_fires_again_and_writes_the_preference()
    {
        GV.Add_Value("MM_Board", Text, VT.String);
        var seen = new List<object?>();
        GV.Add_Listener("MM_Board", seen.Add);

        // The reference is the one already held, so without save this would be no change and
        // return false. Asking to save makes it count as a change: the listener runs and the
        // preference is written.
        Assert.True(GV.Set_Value("MM_Board", Text, save: true));

        Assert.Equal([Text], seen);
        Assert.Equal("B2", PlayerPrefs.GetString("MM_Board"));
    }

    [Fact]
    public void Listeners_see_the_old_value_in_the_store_and_get_the_new_one()
    {
        GV.Add_Value("Coin", 10, VT.Int);
        object? duringEvent = null, passed = null;
        // The listener records both its argument and what the store holds while the event runs.
        // Going from 10 to 25 it is passed 25 but still reads 10, because the store is written
        // after the listeners. Code in a listener therefore has to use its argument for the new
        // value.
        GV.Add_Listener("Coin", v => { passed = v; duringEvent = GV.Get_Value("Coin"); });

        GV.Set_Value("Coin", 25);

        Assert.Equal(10, duringEvent);
        Assert.Equal(25, passed);
        Assert.Equal(25, GV.Get_Value("Coin"));
    }

    [Fact]
    public void A_null_key_is_a_missing_key_for_every_operation()
    {
        // The null-forgiving mark only quiets the compiler; a real null reaches the methods below.
        string key = null!;
        // Nothing is registered, yet the caller still gets its default of 5 back and can go on
        // with it.
        Assert.Equal(5, GV.Add_Value(key, 5, VT.Int));
        Assert.False(GV.Set_Value(key, 1, save: true));
        Assert.Null(GV.Get_Value(key));
        Assert.Null(GV.Load_Value(key, true));
        Assert.False(GV.Save_Value(key));
        Assert.False(GV.Save_Value_In_Prefs(key, VT.Int, 1));
        // Even with a callback asked for at once the answer is false, as there is no value to pass
        // on.
        Assert.False(GV.Add_Listener(key, _ => { }, instaCallback: true));
        Assert.False(GV.Remove_Listener(key, _ => { }));
    }

    [Fact]
    public void Adding_an_existing_key_sets_it_keeps_its_type_and_warns()
    {
        GV.Add_Value("Cash", 5, VT.Int);
        var seen = new List<object?>();
        GV.Add_Listener("Cash", seen.Add);

        // The key exists, so this acts as a set: the listener gets the new value, while the type
        // and the load request given here are ignored.
        var returned = GV.Add_Value("Cash", "nine", VT.String, loadFromMemory: true);

        Assert.Equal("nine", returned);
        Assert.Equal(["nine"], seen);
        // The entry now holds text under the type Int. Held value and type can therefore disagree,
        // and saving has to cope with that.
        Assert.Equal(VT.Int, GV.gValues["Cash"].type);
        // Loading a key that was never saved writes its default back, so the absence of a
        // preference shows that no load took place.
        Assert.False(PlayerPrefs.HasKey("Cash"));
        var line = Assert.Single(_stores.Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        // The message is matched letter by letter, spelling included, so a change to the logged
        // text has to be made here too.
        Assert.Equal("Trying to Add exisitng value : Cash, Using Set_Value instead.", line.Message);
    }

    [Fact]
    public void A_missing_key_logs_only_for_set_and_get()
    {
        Action<object?> listener = _ => { };

        Assert.False(GV.Set_Value("P4_Name", "x"));
        Assert.Null(GV.Get_Value("P4_Name"));
        Assert.Null(GV.Load_Value("P4_Name", true));
        Assert.False(GV.Save_Value("P4_Name"));
        Assert.False(GV.Add_Listener("P4_Name", listener, true));
        Assert.False(GV.Remove_Listener("P4_Name", listener));

        // Six calls give two entries, in call order. Loading, saving and both listener calls
        // report a missing key through their return value alone.
        Assert.Equal(
            [
                (LogLevel.Error, "P4_Name : Unable to SET value, GlobalKey does not exist."),
                (LogLevel.Error, "P4_Name : Unable to GET value, GlobalKey does not exist."),
            ],
            _stores.Log.Entries.Select(e => (e.Level, e.Message)));
    }

    // (type, saved value, default at the next start)
    public static TheoryData<VT, object, object> Persistable => new()
    {
        { VT.Int, 42, 0 },
        { VT.Int, -7, 3 },
        { VT.Float, 1.25f, 0f },
        { VT.String, "B3", "B0" },
        { VT.String, "", "B0" },
        { VT.Bool, false, true },
        { VT.Bool, true, false },
    };

    [Theory]
    [MemberData(nameof(Persistable))]
    public void A_saved_value_replaces_the_default_after_a_restart(VT type, object saved, object startDefault)
    {
        // In each row the default differs from the saved value, so getting the default back by
        // mistake cannot pass.
        GV.Add_Value("Pref_Value", startDefault, type);
        GV.Set_Value("Pref_Value", saved, save: true);

        // After the restart the key has to be registered again, and the load request is what
        // brings the saved value in ahead of the default.
        _stores.Restart();
        var loaded = GV.Add_Value("Pref_Value", startDefault, type, loadFromMemory: true);

        Assert.Equal(saved, loaded);
        Assert.Equal(saved, GV.Get_Value("Pref_Value"));
        // That message means the key was not found. Its absence matters for the rows with an empty
        // text and with false, which must count as stored values and not as missing ones.
        Assert.DoesNotContain(_stores.Log.Messages, m => m.StartsWith("Requested Key", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_never_saved_key_keeps_the_default_and_writes_it_back()
    {
        var loaded = GV.Add_Value("Pref_Seat", 2, VT.Int, loadFromMemory: true);

        Assert.Equal(2, loaded);
        // The fallback of -1 tells a missing entry from the written default of 2.
        Assert.Equal(2, PlayerPrefs.GetInt("Pref_Seat", -1));
        var line = Assert.Single(_stores.Log.Entries);
        Assert.Equal((LogLevel.Info, "Requested Key is not avaiable in Database : Pref_Seat"), (line.Level, line.Message));
    }

    [Fact]
    public void Load_with_set_runs_the_listeners_once()
    {
        PlayerPrefs.SetInt("MM_Pot", 500);
        // Registered without a load request, so the store holds 0 although the preference already
        // says 500.
        GV.Add_Value("MM_Pot", 0, VT.Int);
        var seen = new List<object?>();
        GV.Add_Listener("MM_Pot", seen.Add);

        Assert.Equal(500, GV.Load_Value("MM_Pot", setValue: true));
        Assert.Equal([500], seen);

        // Without setValue the stored number is only returned. Had it been set again, its new box
        // would have counted as a change and the listener would have run a second time.
        Assert.Equal(500, GV.Load_Value("MM_Pot"));
        Assert.Single(seen);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void A_stored_integer_loads_as_a_boolean_by_being_non_zero(int stored, bool expected)
    {
        PlayerPrefs.SetInt("Pref_SFX", stored);
        // The default is the opposite of the expected result, so the answer must come from the
        // stored integer: 7 with a default of false gives true, 0 with a default of true gives
        // false.
        Assert.Equal(expected, GV.Add_Value("Pref_SFX", !expected, VT.Bool, loadFromMemory: true));
    }

    [Theory]
    [InlineData(VT.Color)]
    [InlineData(VT.Sprite)]
    [InlineData(VT.Object)]
    public void Colours_sprites_and_objects_are_not_persisted(VT type)
    {
        var held = new object();
        // A text already sits under the same name, so the test can tell that the save does not
        // overwrite it and the load does not pick it up.
        PlayerPrefs.SetString("Turn_Thing", "stored");
        GV.Add_Value("Turn_Thing", held, type);

        Assert.False(GV.Save_Value("Turn_Thing"));
        // The load finds nothing it can return, and despite setValue that null must not replace
        // the held object.
        Assert.Null(GV.Load_Value("Turn_Thing", setValue: true));

        Assert.Same(held, GV.Get_Value("Turn_Thing"));
        Assert.Equal("stored", PlayerPrefs.GetString("Turn_Thing"));
        Assert.Equal(["Trying to Pref Save unsupported value.", "Trying to Pref load unsupported value."], _stores.Log.Messages);
    }

    [Fact]
    public void A_held_value_of_the_wrong_kind_is_not_saved_and_does_not_throw()
    {
        // Registration does not check the value against the type, so the mismatch only comes to
        // light on saving or loading.
        GV.Add_Value("Coin", "not a number", VT.Int);

        Assert.False(GV.Save_Value("Coin"));
        // There is no preference, and the held text cannot serve as an Int, so the result is 0.
        // Unlike a load with a fitting default, this writes nothing back.
        Assert.Equal(0, GV.Load_Value("Coin"));
        Assert.False(PlayerPrefs.HasKey("Coin"));
    }

    [Fact]
    public void Save_Value_In_Prefs_writes_only_over_an_existing_entry_and_leaves_the_store()
    {
        GV.Add_Value("Coin", 1, VT.Int);

        // Without an existing entry the call refuses and creates none.
        Assert.False(GV.Save_Value_In_Prefs("Coin", VT.Int, 9));
        Assert.False(PlayerPrefs.HasKey("Coin"));

        PlayerPrefs.SetInt("Coin", 3);
        Assert.True(GV.Save_Value_In_Prefs("Coin", VT.Int, 9));
        Assert.Equal(9, PlayerPrefs.GetInt("Coin"));
        // Only the preference changed. Store and preference now differ, 1 against 9, until a load
        // or a save brings them together.
        Assert.Equal(1, GV.Get_Value("Coin"));
    }

    [Theory]
    [InlineData(Constants.GV_UserPass, "s3cr3t-pass")]
    [InlineData(Constants.GV_UserName, "+15550100")]
    public void Account_credentials_live_in_the_credential_store_only(string key, string secret)
    {
        GV.Add_Value(key, "", VT.String, loadFromMemory: true);
        GV.Set_Value(key, secret, save: true);

        _stores.Restart();
        var loaded = GV.Add_Value(key, "", VT.String, loadFromMemory: true);

        Assert.Equal(secret, loaded);
        Assert.False(PlayerPrefs.HasKey(key));
        // The file may not exist if nothing was written to the preferences; that counts as empty
        // text.
        var prefsFile = File.Exists(_stores.PrefsPath) ? File.ReadAllText(_stores.PrefsPath) : "";
        // Reads the raw file as well, so an entry written there would be found even if PlayerPrefs
        // did not report it.
        Assert.DoesNotContain(key, prefsFile, StringComparison.Ordinal);
        Assert.DoesNotContain(_stores.Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
        Assert.Equal(secret, Credentials.Store.Get(key));
    }

    [Fact]
    public void An_account_name_left_in_the_plain_preferences_moves_to_the_credential_store()
    {
        // The name starts out in the plain preferences only. Registering with a load request
        // returns it, stores it as a credential and deletes the plain entry.
        PlayerPrefs.SetString(Constants.GV_UserName, "+15550199");

        Assert.Equal("+15550199", GV.Add_Value(Constants.GV_UserName, "", VT.String, loadFromMemory: true));

        Assert.False(PlayerPrefs.HasKey(Constants.GV_UserName));
        Assert.Equal("+15550199", Credentials.Store.Get(Constants.GV_UserName));
    }

    [Fact]
    public void A_credential_listener_failure_is_logged_without_its_text()
    {
        GV.Add_Value(Constants.GV_UserPass, "", VT.String);
        // The exception text contains the value itself, so logging the message would put the
        // password in the log. For a credential key only the exception's type name is written.
        GV.Add_Listener(Constants.GV_UserPass, v => throw new InvalidOperationException("bad " + v));

        Assert.True(GV.Set_Value(Constants.GV_UserPass, "hunter2-xyz"));

        Assert.Equal("Password : listener failed: InvalidOperationException", Assert.Single(_stores.Log.Messages));
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others_or_the_store()
    {
        GV.Add_Value("Coin", 0, VT.Int);
        var after = 0;
        // Added before the counting listener, so an exception that ended the loop would leave the
        // counter at 0. It would also skip the store, which is written after the listeners.
        GV.Add_Listener("Coin", _ => throw new InvalidOperationException("broken screen"));
        GV.Add_Listener("Coin", _ => after++);

        Assert.True(GV.Set_Value("Coin", 3));

        Assert.Equal(1, after);
        Assert.Equal(3, GV.Get_Value("Coin"));
        var line = Assert.Single(_stores.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        // Only the beginning is compared, because the text goes on after the message. For an
        // ordinary key the exception's own message is included.
        Assert.StartsWith("Coin : listener failed: System.InvalidOperationException: broken screen", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Listeners_are_called_at_once_on_request_and_stop_when_removed()
    {
        GV.Add_Value("Prof_Pic", null, VT.Sprite);
        var seen = new List<object?>();
        Action<object?> listener = seen.Add;

        Assert.True(GV.Add_Listener("Prof_Pic", listener, instaCallback: true));
        // The immediate call passes the value held at that moment, here null, and still counts as
        // a call.
        Assert.Equal([null], seen);

        Assert.True(GV.Remove_Listener("Prof_Pic", listener));
        GV.Set_Value("Prof_Pic", new object());
        Assert.Single(seen);
    }

    [Fact]
    public void A_listener_that_unsubscribes_during_the_event_does_not_disturb_the_others()
    {
        GV.Add_Value("Timer", 0, VT.Int);
        var calls = new List<string>();
        Action<object?>? first = null;
        // The delegate removes itself while the event is running, so the variable has to be
        // declared before the lambda that uses it. The first set still reaches both listeners and
        // the second set only the other one, which gives three calls in all.
        first = _ => { calls.Add("first"); GV.Remove_Listener("Timer", first!); };
        GV.Add_Listener("Timer", first);
        GV.Add_Listener("Timer", _ => calls.Add("second"));

        GV.Set_Value("Timer", 1);
        GV.Set_Value("Timer", 2);

        Assert.Equal(["first", "second", "second"], calls);
    }
}
