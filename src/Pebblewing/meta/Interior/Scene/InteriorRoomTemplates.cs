namespace Pebblewing.Meta;

/// <summary>
/// The room templates the assembler finds by name ("InteriorRooms/" + the template name): each makes a room with
/// its walls, its furniture and its character slot, carrying the id of the room model that names the template.
/// </summary>
public static class InteriorRoomTemplates
{
    /// <summary>Registers one template per shipped room with the host's resources.</summary>
    public static void Register()
    {
        var names = InteriorRoomContent.TemplateNames;
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var storey = i;
            Resources.Register(InteriorRoomAssembler.ROOM_TEMPLATES_PATH + "/" + name, new InteriorRoomResourceObject(parent => Build(parent, name, storey)));
        }
    }

    /// <summary>The room of <paramref name="templateName"/> under <paramref name="parent"/>, papered as the <paramref name="storey"/>-th storey.</summary>
    public static InteriorRoomController Build(SceneObject parent, string templateName, int storey)
    {
        var root = new SceneObject("Room_" + templateName, parent);
        root.SetActive(false);
        var parts = InteriorRoomShell.Build(root, storey);
        var room = root.AddComponent<InteriorRoomController>();
        room.RoomID = RoomIdOf(templateName);
        room.RoomDivider = parts.Divider;
        room.Shader = parts.LockShade;
        InteriorRoomFurnishing.Furnish(room, templateName);
        root.SetActive(true);
        return room;
    }

    private static int RoomIdOf(string templateName)
    {
        var models = InteriorManager.GetRoomModelList();
        if (models != null)
        {
            foreach (var model in models)
            {
                if (model.RoomTemplateName == templateName)
                {
                    return model.RoomID;
                }
            }
        }
        return 0;
    }
}
