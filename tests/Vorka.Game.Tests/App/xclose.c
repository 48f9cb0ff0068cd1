#include <X11/Xlib.h>
#include <stdio.h>
#include <string.h>
/* Finds a top-level window by name and asks it to close, as a window manager's close button does. */
static Window find(Display *d, Window w, const char *name) {
  char *n = NULL;
  if (XFetchName(d, w, &n) && n) { int m = strcmp(n, name) == 0; XFree(n); if (m) return w; }
  Window root, parent, *kids; unsigned int k;
  if (!XQueryTree(d, w, &root, &parent, &kids, &k)) return 0;
  Window found = 0;
  for (unsigned i = 0; i < k && !found; i++) found = find(d, kids[i], name);
  if (kids) XFree(kids);
  return found;
}
int main(int argc, char **argv) {
  Display *d = XOpenDisplay(NULL); if (!d) return 2;
  Window w = find(d, DefaultRootWindow(d), argv[1]); if (!w) { puts("not found"); return 1; }
  XEvent e; memset(&e, 0, sizeof e);
  e.xclient.type = ClientMessage; e.xclient.window = w;
  e.xclient.message_type = XInternAtom(d, "WM_PROTOCOLS", True);
  e.xclient.format = 32; e.xclient.data.l[0] = XInternAtom(d, "WM_DELETE_WINDOW", False); e.xclient.data.l[1] = CurrentTime;
  XSendEvent(d, w, False, NoEventMask, &e); XFlush(d); XCloseDisplay(d); puts("sent"); return 0;
}
