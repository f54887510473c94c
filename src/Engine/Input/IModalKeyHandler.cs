namespace Pelagrin.Engine.Input;

/// <summary>
/// A key handler of something modal (a dialog, a sign-in sheet): while it is drawn above the focused text
/// input it hears each key before that input does, so nothing typed reaches a form hidden behind it.
/// </summary>
public interface IModalKeyHandler : IKeyHandler;
