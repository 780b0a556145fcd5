/*
 * Builds the demo scene and its button in a headless engine, then drives the pointer by script to
 * check hover tint, click caption and the turning body. Scripted input only takes effect as frames
 * are stepped, so each action is followed by StepFrames before its result is read.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Kelvaro.App.Demo;

namespace Halvorn.Kelvaro.Tests.App;

public class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { DataDirectory = Directory.CreateTempSubdirectory("kelvaro-demo-").FullName });
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_button_reacts_to_hover_and_click_and_the_body_turns()
    {
        var scene = DemoScene.Build(_host.Engine);
        var (_, button) = DemoUI.Build();
        var caption = button.GetComponentInChildren<Text>()!;
        var image = button.GetComponent<Image>()!;
        // Let the scene settle first, so the colour and rotation taken next are true resting
        // values to compare against.
        _host.StepFrames(2);
        var restColor = image.TintColor;
        var startTurn = scene.Body.Transform.Rotation;

        // The button sits at the bottom centre of a 1280x720 screen, 36 px up, 64 px tall.
        Input.Script.MoveMouse(640, 60).Wait(2);
        _host.StepFrames(4);
        Assert.True(button.IsPointerInside);
        Assert.NotEqual(restColor, image.TintColor);

        Input.Script.Click(640, 60).Wait(2);
        _host.StepFrames(6);
        Assert.Equal("Clicked once", caption.Value);
        Assert.NotEqual(startTurn, scene.Body.Transform.Rotation);
    }
}
