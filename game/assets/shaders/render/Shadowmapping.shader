// The characters' shadow map: drawn in place of each opaque object's own shader by the shadow camera, depth only.
#shader Shadowmapping
#tags RenderType=Opaque

#pass ShadowCaster
#tags RenderType=Opaque LightMode=ShadowCaster
#colormask 0
#cull off
#instancing
#vertex
void main()
{
    gl_Position = ws_ObjectToClipPos(ws_Vertex);
}
#fragment
void main()
{
}
