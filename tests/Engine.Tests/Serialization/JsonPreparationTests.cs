/*
 * Checks that JsonUtility gives the same results whether a record type was prepared beforehand, is
 * being prepared on other threads, or is met for the first time by a write. The fixtures cover
 * nested, mutually referring and self-referring records, and their field initialisers supply the
 * values found in the expected JSON. A type that cannot be serialised must still fail in the
 * caller's hands, even after a background preparation has met it first.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine.Objects;
using Engine.Serialization;
using Xunit;

namespace Engine.Tests.Serialization;

/// <summary>Field plans worked out ahead of the first read or write, on this thread or on others at once.</summary>
public sealed class JsonPreparationTests
{
    // The fixtures' fields are set by the serialiser through reflection, which the compiler cannot see.
#pragma warning disable CS0649
    [Serializable]
    private sealed class Leaf
    {
        public int depth = 3;
        public string name = "leaf";
    }

    /// <summary>
    /// Reaches Leaf three ways, as a plain field, in a list and in an array, so preparing Branch
    /// has to work out Leaf as well.
    /// </summary>
    [Serializable]
    private sealed class Branch
    {
        public Leaf leaf = new();
        public List<Leaf> leaves = new() { new Leaf { depth = 1 } };
        public Leaf[] spares = { new Leaf { name = "spare" } };
    }

    // Each of these names the other, so preparing one reaches it again through the other.
    [Serializable]
    private sealed class Ping
    {
        public int hits = 1;
        public List<Pong> replies = new();
    }

    [Serializable]
    private sealed class Pong
    {
        public int hits = 2;
        public List<Ping> replies = new();
    }

    /// <summary>
    /// Refers to itself through a list. The list starts empty, so an instance is finite although
    /// the type is circular.
    /// </summary>
    [Serializable]
    private sealed class Ring
    {
        public int size = 4;
        public List<Ring> inner = new();
    }

    private class Base
    {
        [SerializeField]
        private int _value;

        public int BaseValue => _value;
    }

    /// <summary>
    /// Declares a second _value beside the private one in Base, so both would claim the same JSON
    /// key.
    /// </summary>
    private sealed class Hider : Base
    {
        [SerializeField]
        private int _value;

        public int OwnValue => _value;
    }
#pragma warning restore CS0649

    private const string BRANCH_JSON =
        "{\"leaf\":{\"depth\":3,\"name\":\"leaf\"},\"leaves\":[{\"depth\":1,\"name\":\"leaf\"}],\"spares\":[{\"depth\":3,\"name\":\"spare\"}]}";

    public static TheoryData<Type, object, string> Records => new()
    {
        { typeof(Branch), new Branch(), BRANCH_JSON },
        { typeof(Ping), new Ping { replies = { new Pong() } }, "{\"hits\":1,\"replies\":[{\"hits\":2,\"replies\":[]}]}" },
        { typeof(Ring), new Ring { inner = { new Ring { size = 2 } } }, "{\"size\":4,\"inner\":[{\"size\":2,\"inner\":[]}]}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Prepared_record_is_written_and_read_as_an_unprepared_one_is(Type type, object record, string json)
    {
        JsonUtility.Prepare(type);

        Assert.Equal(json, JsonUtility.ToJson(record));
        // The fixtures define no equality, so the object read back is compared by writing it
        // again.
        Assert.Equal(json, JsonUtility.ToJson(JsonUtility.FromJson(json, type)));
    }

    [Fact]
    public void Records_prepared_on_many_threads_while_one_is_written_all_write_the_same_text()
    {
        var texts = new string[16];
        // Even turns prepare first and odd turns write at once, so preparation and first use can
        // overlap. A turn stores into its own slot of texts, which needs no lock.
        Parallel.For(0, texts.Length, i =>
        {
            if (i % 2 == 0)
            {
                JsonUtility.Prepare(typeof(Branch), typeof(Leaf));
            }

            texts[i] = JsonUtility.ToJson(new Branch());
        });

        Assert.All(texts, text => Assert.Equal(BRANCH_JSON, text));
    }

    [Fact]
    public void Record_that_json_cannot_hold_is_still_refused_to_its_writer_after_a_background_preparation()
    {
        // The failure happens away from this thread and must not be lost: the write and the
        // explicit Prepare below both have to throw it to their caller.
        JsonUtility.PrepareInBackground(typeof(Hider));

        Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(new Hider()));
        Assert.Throws<InvalidOperationException>(() => JsonUtility.Prepare(typeof(Hider)));
    }

    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(string))]
    [InlineData(typeof(int[]))]
    public void Preparing_a_type_that_is_not_a_record_is_a_programming_error(Type type)
    {
        Assert.Throws<ArgumentException>(() => JsonUtility.Prepare(type));
    }
}
