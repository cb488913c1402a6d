/*
 * Checks the JSON form of beat maps in both directions. Sample builds in code the same map that
 * GOLDEN spells out as text, so writing is tested against the text and reading against the map; a
 * change to one must be made in the other. The remaining tests cover keys that may be left out and
 * the messages for bad input, which name the file and the place inside it.
 */
namespace Lumenfall.Engine.Tests.Music;

public class BeatMapJsonTests
{
    private const string GOLDEN = """
        {
          "name": "song",
          "sampleRate": 44100,
          "audio": "Assets/Songs/song.wav",
          "tracks": [
            {
              "name": "Beats",
              "events": [
                {
                  "start": 0,
                  "end": 0,
                  "int": 1
                },
                {
                  "start": 22050,
                  "end": 44100,
                  "float": 0.1
                },
                {
                  "start": 44100,
                  "end": 44100,
                  "text": "drop \u0022here\u0022"
                },
                {
                  "start": 50000,
                  "end": 50000
                }
              ]
            },
            {
              "name": "Empty",
              "events": []
            }
          ]
        }
        """;

    private static BeatMap Sample()
    {
        var map = new BeatMap("song", 44100, "Assets/Songs/song.wav");
        var beats = map.AddTrack("Beats");
        beats.Add(0, 0, BeatPayload.FromInt(1));
        // 0.1 has no exact binary form, so this also checks that the writer gives the short 0.1
        // and not a longer expansion.
        beats.Add(22050, 44100, BeatPayload.FromFloat(0.1f));
        beats.Add(44100, 44100, BeatPayload.FromText("drop \"here\""));
        beats.Add(50000, 50000);
        map.AddTrack("Empty");
        return map;
    }

    [Fact]
    public void Write_MatchesTheGoldenText_AndReadGivesTheSameMapBack()
    {
        var text = BeatMapJson.Write(Sample());
        // Line endings are levelled on both sides, so the result doesn't depend on the platform or
        // on how the source file was saved.
        Assert.Equal(GOLDEN.ReplaceLineEndings("\n"), text.ReplaceLineEndings("\n"));
        var back = BeatMapJson.Read(text, "song.json");
        Assert.Equal("song", back.Name);
        Assert.Equal(44100, back.SampleRate);
        Assert.Equal("Assets/Songs/song.wav", back.AudioAddress);
        Assert.Equal(Sample().Tracks.Select(t => t.Name), back.Tracks.Select(t => t.Name));
        // Compares with a freshly built map, so the events have to match by value, in the same
        // order.
        Assert.Equal(Sample().GetTrack("Beats")!.Events, back.GetTrack("Beats")!.Events);
        // The kind follows from which key held the payload, so a float must not come back as text
        // or int.
        Assert.Equal(BeatPayloadKind.Float, back.GetTrack("Beats")!.Events[1].Payload.Kind);
    }

    [Fact]
    public void Read_OneShotEventsMayLeaveOutTheirEnd()
    {
        var map = BeatMapJson.Read("""{"name":"s","sampleRate":48000,"tracks":[{"name":"t","events":[{"start":5,"int":2}]}]}""");
        // Without an end key the event ends where it starts, at sample 5. The missing audio key is
        // accepted as well.
        Assert.Equal(new BeatEvent(5, 5, BeatPayload.FromInt(2)), map.GetTrack("t")!.Events[0]);
        Assert.Equal("", map.AudioAddress);
    }

    // text, what the message must say
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("[]", "the top level should be an object")]
    [InlineData("""{"sampleRate":44100}""", "the top level has no name")]
    [InlineData("""{"name":"s","sampleRate":0}""", "sampleRate 0 is outside")]
    [InlineData("""{"name":"s","sampleRate":44100.5}""", "sampleRate is not a 32-bit whole number")]
    [InlineData("""{"name":"s","sampleRate":44100,"tracks":{}}""", "tracks should be an array")]
    [InlineData("""{"name":"s","sampleRate":44100,"tracks":[{"name":"a"},{"name":"a"}]}""", "tracks[1]: a second track named 'a'")]
    [InlineData("""{"name":"s","sampleRate":44100,"tracks":[{"name":"a","events":[{"start":1},{"start":9,"end":3}]}]}""", "tracks[0].events[1]: end 3 is before start 9")]
    [InlineData("""{"name":"s","sampleRate":44100,"tracks":[{"name":"a","events":[{"start":-4}]}]}""", "start -4 is before sample 0")]
    [InlineData("""{"name":"s","sampleRate":44100,"tracks":[{"name":"a","events":[{"start":1,"int":1,"text":"x"}]}]}""", "more than one of int, float and text")]
    [InlineData("""{"name":"s","sampleRate":44100,"tracks":[{"name":"a","events":[{"start":1,"int":1.5}]}]}""", "int is not a 32-bit whole number")]
    [InlineData("""{"name":"s","sampleRate":44100,"tracks":[{"name":"a","events":[{"end":1}]}]}""", "tracks[0].events[0] has no start")]
    public void Read_ReportsTheFirstProblemWithItsPlace(string json, string problem)
    {
        // Bad values are refused, not repaired: 44100.5 isn't rounded and an end before its start
        // isn't swapped. Places count from zero, so tracks[0].events[1] is the second event of the
        // first track.
        var ex = Assert.Throws<BeatMapFormatException>(() => BeatMapJson.Read(json, "maps/song.json"));
        Assert.Contains("maps/song.json", ex.Message);
        Assert.Contains(problem, ex.Message);
        // TryRead must refuse the same texts without throwing, leave the map null and hand out the
        // very message the exception carries.
        Assert.False(BeatMapJson.TryRead(json, "maps/song.json", out var map, out var error));
        Assert.Null(map);
        Assert.Equal(ex.Message, error);
    }
}
