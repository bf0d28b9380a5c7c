/*
 * Selects a request's HTTP verb; only PostForm sends the fields, as its body.
 */
namespace Feria.Engine.Net;

public enum WebMethod
{
    Get,
    PostForm,
}
