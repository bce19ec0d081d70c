using Orleans;
using Orleans.Runtime;
using Xiangqi.Server;

namespace Xiangqi.Tests.Server.Storage;

/// <summary>A note kept in the server's grain storage: its text and how many writes it has had.</summary>
[GenerateSerializer]
public sealed class Note
{
    [Id(0)]
    public string Text { get; set; } = "";

    [Id(1)]
    public int Writes { get; set; }
}

public interface INoteGrain : IGrainWithStringKey
{
    Task<Note> ReadAsync();

    Task WriteAsync(string text);
}

/// <summary>A grain whose one state is a <see cref="Note"/> in the server's storage.</summary>
public sealed class NoteGrain([PersistentState("note", ServerOptions.StorageName)] IPersistentState<Note> note) : Grain, INoteGrain
{
    public Task<Note> ReadAsync() => Task.FromResult(note.State);

    public Task WriteAsync(string text)
    {
        note.State.Text = text;
        note.State.Writes++;
        return note.WriteStateAsync();
    }
}
